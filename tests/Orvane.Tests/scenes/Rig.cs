using System.Numerics;

namespace Orvane.Tests.Scenes;

public enum Mood { Calm, Happy = 5, Cross }

/// <summary>Stands in for a colour: a struct read from [r, g, b, a].</summary>
public struct Tint
{
    public float R, G, B, A;
}

public sealed class Limits
{
    public int Min;
    public int Max = 10;
    public List<string> Tags = new();
}

public sealed record Span(int From, int To);

/// <summary>Shaped like the engine's colour: a positional record struct with a default alpha.</summary>
public readonly record struct Shade(float R, float G, float B, float A = 1f);

/// <summary>A component with one setting of every kind scene files hold; records its callbacks.</summary>
public sealed class Rig : Behaviour
{
    public static readonly List<string> Journal = new();

    public float Speed = 1;
    public double Precise;
    public int Count;
    public long Big;
    public byte Small;
    public string Label = "";
    public bool Flag;
    public Mood Mood;
    public Mood? MaybeMood;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q = Quaternion.Identity;
    public Tint Tint;
    public Shade Shade;
    public Shade OtherShade;
    public Limits Limits = new();
    public Span? Span;
    public int[] Numbers = Array.Empty<int>();
    public List<Vector3> Points = new();
    public Dictionary<string, int> Scores = new();
    public SceneObject? Target;
    public Transform? Anchor;
    public Rig? Partner;
    public Marker? Mark;
    public List<Rig> Others = new();
    [Setting] float hidden_;
    float notASetting_ = 7;

    public float Hidden { get => hidden_; set => hidden_ = value; }
    public float NotASetting { get => notASetting_; set => notASetting_ = value; }

    protected override void OnCreate() => Journal.Add($"{Name}:create");
    protected override void OnEnable() => Journal.Add($"{Name}:enable");
}

/// <summary>A plain component (no behaviour), for references by object id.</summary>
public sealed class Marker : Component
{
    public string Note = "";
}
