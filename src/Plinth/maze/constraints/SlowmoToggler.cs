using Plinth.Platform;

/// <summary>Switches slow motion; a target for callbacks configured in scene data.</summary>
public sealed class SlowmoToggler : Behaviour
{
    public const float SlowTimeScale = 0.25f;

    public void Slowmo(bool slowmo) => Engine.Time.TimeScale = slowmo ? SlowTimeScale : 1f;
}
