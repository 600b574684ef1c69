namespace Motion;

/// <summary>A listener list for one kind of protocol input.</summary>
public class MotionInputEvent<T>
{
    event Action<T>? Raised;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) => Raised += listener;

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action<T> listener) => Raised -= listener;

    /// <summary>Calls every listener with the value.</summary>
    public void Invoke(T value) => Raised?.Invoke(value);
}

/// <summary>Key input event.</summary>
public sealed class KeyInputEvent : MotionInputEvent<KeyInput>;

/// <summary>Controller input event.</summary>
public sealed class ControllerInputEvent : MotionInputEvent<ControllerInput>;

/// <summary>MIDI note event.</summary>
public sealed class MidiNoteInputEvent : MotionInputEvent<MidiNote>;

/// <summary>MIDI control-change value event.</summary>
public sealed class MidiCCValueInputEvent : MotionInputEvent<MidiCCValue>;

/// <summary>MIDI control-change button event.</summary>
public sealed class MidiCCButtonInputEvent : MotionInputEvent<MidiCCButton>;
