/*
 * Supplies the components, records, enums and settings classes that the content tests name in YAML
 * and read back after loading. Field names serve as YAML keys, and tests assert several initial
 * values, such as speed 1, label "default" and wait 1, so changing either breaks scenes or
 * assertions elsewhere. Probe stands at the receiving end of events: its methods append to Calls,
 * which tests compare as exact strings in order.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Content;

public enum Mood { Calm, Happy, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

public sealed class Waypoint
{
    public Vector3 point;
    public float wait = 1f;
    public List<string> tags = new();
    public Entity? marker;
}

public struct Span
{
    public float min;
    public float max;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class Mover : Behaviour
{
    public float speed = 1f;
    public double precise;
    public int count;
    public byte small;
    public long big;
    public bool flag;
    public char letter;
    public string label = "default";
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 target;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public int? maybe;
    public List<int> steps = new();
    public float[] weights = Array.Empty<float>();
    public Waypoint waypoint = new();
    public List<Waypoint> route = new();
    public Span span;
    public Entity? other;
    public Transform? anchor;
    public Probe? probe;
    public List<Probe> probes = new();
    public GameEvent arrived = new();
    public Template? spawn;
    public TuningSettings? tuning;
    public Dictionary<string, int> notSettable = new();

    /// <summary>
    /// Scene data sets this private field under the key _secret because of its attribute; tests
    /// read the result through Secret.
    /// </summary>
    [Configured] private float _secret = 2f;
    private float _hidden = 5f;
    /// <summary>
    /// Excluded from configuration, so a copy made by Instantiate starts again at 7 even when the
    /// source entity's value was changed.
    /// </summary>
    [NotConfigured] public float runtimeOnly = 7f;
    public readonly List<int> fixedList = new();

    public float Secret => _secret;
    public float Hidden => _hidden;
}

/// <summary>Records calls that events make.</summary>
public sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();

    public void Ping() => Calls.Add("Ping");
    public void Say(string text) => Calls.Add("Say:" + text);
    /// <summary>
    /// The two overloads make the argument decide: an event configured with 3 calls this one, and
    /// one configured with "three" calls the string one.
    /// </summary>
    public void Hit(int n) => Calls.Add("Hit(int):" + n);
    public void Hit(string s) => Calls.Add("Hit(string):" + s);
    public void Feel(Mood mood) => Calls.Add("Feel:" + mood);
    public void Toggle(bool on) => Calls.Add("Toggle:" + on);
    public void Scale(float k) => Calls.Add("Scale:" + k);
    public bool Answer() { Calls.Add("Answer"); return true; }
    public void Score(int points) => Calls.Add("Score:" + points);
    public void Pair(int a, int b) => Calls.Add($"Pair:{a},{b}");
}

public sealed class Emitter : Behaviour
{
    public GameEvent<int> scored = new();
    public ScoreEvent bonus = new();
}

/// <summary>
/// A non-generic class derived from GameEvent&lt;int&gt;, so that a field of such a type is filled
/// and invoked in the same way as one declared as GameEvent&lt;int&gt;.
/// </summary>
public sealed class ScoreEvent : GameEvent<int>
{
}

/// <summary>A plain component (not a behaviour) with a private configured field of its own.</summary>
public sealed class Marker : Component
{
    [Configured] private string _tag = "";
    public string Tag => _tag;
}

public abstract class AbstractPart : Behaviour
{
}

public sealed class TuningSettings : SettingsAsset
{
    public float gravity = 9.8f;
    public string title = "untitled";
    public List<int> levels = new();
    public Span range = new() { min = 1, max = 2 };
    public Template? chunk;
    public TuningSettings? fallback;
    public Entity? notAllowed;
}

public abstract class AbstractSettings : SettingsAsset
{
}

/// <summary>
/// Twin is declared in both TwinsA and TwinsB, so the short name alone doesn't tell the two
/// components apart.
/// </summary>
public static class TwinsA
{
    public sealed class Twin : Component
    {
    }
}

public static class TwinsB
{
    public sealed class Twin : Component
    {
    }
}
