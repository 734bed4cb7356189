using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Animations;

/// <summary>How an animation starts.</summary>
public enum AnimationPlayMode
{
    /// <summary>By itself on the component's first frame.</summary>
    PlayOnStart = 0,
    /// <summary>By itself when a renderer of its entity first becomes visible to a camera.</summary>
    PlayOnVisible = 1,
    /// <summary>Only when <see cref="PAnimation.Play"/> or <see cref="PAnimation.Restart"/> is called.</summary>
    PlayByScript = 2,
}

/// <summary>A duration range in seconds shared by every animation that refers to this asset.</summary>
public sealed class DurationData : SettingsAsset
{
    [Configured] private Vector2 value;

    public DurationData()
    {
    }

    public DurationData(Vector2 value) => this.value = value;

    /// <summary>The (minimum, maximum) duration in seconds.</summary>
    public Vector2 Value => value;
}

/// <summary>Duration, strength and ease of a preset tween.</summary>
public class TweenData
{
    public float duration;
    public float amplitude;
    public Ease ease;
}

/// <summary>A punch preset.</summary>
public class PunchData : TweenData
{
    /// <summary>Oscillations of the punch.</summary>
    public int vibrato;

    /// <summary>0 to 1: how far the punch swings back past the start.</summary>
    public float elasticity;
}

/// <summary>A shake preset.</summary>
public class ShakeData : TweenData
{
    /// <summary>Shakes per second.</summary>
    public int vibrato;

    /// <summary>Degrees by which each shake's direction may stray.</summary>
    public float randomness;
}
