using System.Numerics;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Accessors that read and write one component (X, Y or Z) of a transform's 3D property at a time.</summary>
public static class Vector3ClassSugar
{
    /// <summary>
    /// One 3D property behind a getter and a setter. Nothing is cached: each read calls the getter; each write
    /// reads the whole vector, replaces one component and writes it back, so the other two are written as read
    /// (for Euler angles, the engine's normalised angles).
    /// </summary>
    /// <remarks>It keeps the wrapped transform reachable as long as it lives.</remarks>
    public sealed class Vector3Class
    {
        private readonly Func<Vector3> _getter;
        private readonly Action<Vector3> _setter;

        public Vector3Class(Func<Vector3> getter, Action<Vector3> setter)
        {
            _getter = getter ?? throw new ArgumentNullException(nameof(getter));
            _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        }

        public float X
        {
            get => _getter().X;
            set { var v = _getter(); v.X = value; _setter(v); }
        }

        public float Y
        {
            get => _getter().Y;
            set { var v = _getter(); v.Y = value; _setter(v); }
        }

        public float Z
        {
            get => _getter().Z;
            set { var v = _getter(); v.Z = value; _setter(v); }
        }
    }

    public static Vector3Class Position(Transform target)
    {
        Require(target);
        return new Vector3Class(() => target.Position, v => target.Position = v);
    }

    public static Vector3Class LocalPosition(Transform target)
    {
        Require(target);
        return new Vector3Class(() => target.LocalPosition, v => target.LocalPosition = v);
    }

    public static Vector3Class Euler(Transform target)
    {
        Require(target);
        return new Vector3Class(() => target.EulerAngles, v => target.EulerAngles = v);
    }

    public static Vector3Class LocalEuler(Transform target)
    {
        Require(target);
        return new Vector3Class(() => target.LocalEulerAngles, v => target.LocalEulerAngles = v);
    }

    private static void Require(Transform? target)
    {
#pragma warning disable CA2201 // the accessors' contract: an absent target is a null-reference error named "target"
        if (target is null || target.Entity.IsAbsent()) throw new NullReferenceException("target");
#pragma warning restore CA2201
    }
}
