using Plinth.Platform;
using Plinth.UI;

namespace Plinth.Menus;

/// <summary>A button's click sound, played on every click (pointer or keyboard) of the <see cref="PButton"/> beside it.</summary>
public sealed class ClickSound : ButtonListener
{
    [Configured] private AudioClip _clip = new(SynthSound.Click);
    [Configured] private float _volume = 0.7f;

    private AudioSource? _source;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _source ??= GetComponent<AudioSource>() ?? Entity.AddComponent<AudioSource>();
    }

    protected override void OnClick()
    {
        if (_source.IsPresent()) _source.PlayOneShot(_clip, _volume);
    }
}
