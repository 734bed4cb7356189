using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>Marks its entity as pausable: shown only while the game runs (see <see cref="PausablesHub"/>).</summary>
public sealed class PausablesMember : Behaviour
{
    protected internal override void OnCreate()
    {
        EntitySugar.FindLazy<PausablesHub>()?.AddPausable(this);
    }
}
