using Plinth.Platform;

namespace Plinth.Cameras;

/// <summary>Shakes the virtual camera of its entity through the camera's noise stage.</summary>
/// <remarks>
/// A request starts after its profile's delay (game time); the start always uses the latest request's profile. The
/// amplitude gain then falls linearly from the intensity to exactly 0 over the profile's time; the frequency gain
/// keeps the profile's value afterwards.
/// </remarks>
public class CameraShake : Behaviour
{
    private VirtualCamera? _vcam;
    private CameraNoise? _cameraNoise;
    private ShakeProfile? _shakeProfile;
    private float _shakeTimer;

    public bool IsShaking => _shakeTimer > 0f;

    protected void Shake(ShakeProfile? profile)
    {
        if (_vcam.IsAbsent())
        {
            _vcam = Entity.GetComponent<VirtualCamera>();
            _cameraNoise = _vcam?.Noise;
        }
        if (profile is null) return;
        _shakeProfile = profile;
        Invoke(nameof(ShakeUsingProfile), profile.delay);
    }

    private void ShakeUsingProfile()
    {
        if (_shakeProfile is null) return;
        if (_cameraNoise.IsAbsent()) _cameraNoise = _vcam?.Noise;
        if (_cameraNoise is null) return;
        _cameraNoise.FrequencyGain = _shakeProfile.frequency;
        _cameraNoise.AmplitudeGain = _shakeProfile.intensity;
        _shakeTimer = _shakeProfile.time;
        // A profile without time ends at once, at amplitude 0.
        if (_shakeTimer <= 0f) _cameraNoise.AmplitudeGain = 0f;
    }

    protected internal override void OnFrame()
    {
        if (_shakeTimer <= 0f || _shakeProfile is null) return;
        _shakeTimer -= Engine.Time.DeltaTime;
        float t = Math.Clamp(1f - _shakeTimer / _shakeProfile.time, 0f, 1f);
        if (_cameraNoise.IsPresent()) _cameraNoise.AmplitudeGain = _shakeProfile.intensity + (0f - _shakeProfile.intensity) * t;
    }
}
