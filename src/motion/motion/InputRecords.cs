using System.Numerics;

namespace Motion;

// The protocol's input messages; declared for content code, no handling here raises them.

/// <summary>A key press from the sender.</summary>
public record struct KeyInput(int active, string name, int keycode);

/// <summary>A controller button or axis from the sender.</summary>
public record struct ControllerInput(int active, string name, int IsLeft, int IsTouch, int IsAxis, Vector3 Axis);

/// <summary>A MIDI note from the sender.</summary>
public record struct MidiNote(int active, int channel, int note, float velocity);

/// <summary>A MIDI control-change value from the sender.</summary>
public record struct MidiCCValue(int knob, float value);

/// <summary>A MIDI control-change button from the sender.</summary>
public record struct MidiCCButton(int knob, float active);
