namespace Plinth.Platform;

public enum HapticImpact
{
    Light = 0,
    Medium = 1,
}

/// <summary>A device that can buzz: a phone's vibration motor, a gamepad's rumble.</summary>
public interface IHapticsDevice
{
    void Play(HapticImpact impact);
}

/// <summary>Light and medium impacts for game feedback; without a device (a desktop window) they are counted only.</summary>
public sealed class HapticsService
{
    public IHapticsDevice? Device { get; set; }

    /// <summary>The player's vibration setting: off, impacts are still counted but never reach the device.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Impacts asked for since start, per kind (tests and replays read them).</summary>
    public int LightImpacts { get; private set; }
    public int MediumImpacts { get; private set; }

    public void LightImpact() => Play(HapticImpact.Light);

    public void MediumImpact() => Play(HapticImpact.Medium);

    private void Play(HapticImpact impact)
    {
        if (impact == HapticImpact.Light) LightImpacts++;
        else MediumImpacts++;
        if (Enabled) Device?.Play(impact);
    }
}
