using Plinth.Platform;

namespace Plinth.Core;

/// <summary>A scene-change presentation: the scene loader waits for <see cref="CompleteTransition"/> before it loads.</summary>
/// <remarks>Nothing in code completes it; the presentation's own data does (an animation's last callback).</remarks>
public sealed class SceneTransition : Component
{
    private Action? _completed;

    public event Action Completed
    {
        add => _completed += value;
        remove => _completed -= value;
    }

    public void CompleteTransition() => _completed?.Invoke();
}
