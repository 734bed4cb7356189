using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay
{
    /// <summary>Something that puts an entity into the scene on request.</summary>
    public interface ISpawner
    {
        Entity Spawn();
    }

    /// <summary>
    /// A fixed set of copies of one template, handed out in a round: spawning takes the oldest copy, switches it on,
    /// stills it and puts it at the back, so play creates nothing once the pool is filled.
    /// </summary>
    /// <remarks>
    /// The (size + 1)-th spawn hands out the first copy again, even if it is still in use. A copy that something
    /// destroyed is replaced by a fresh one when its turn comes. Scenes fill a pool themselves (an event calling
    /// <see cref="Init()"/>, or code calling <see cref="Init(Template, int)"/>) before the first spawn.
    /// </remarks>
    public sealed class ObjectPool : Behaviour, ISpawner
    {
        public const string NotInitializedMessage = "Object pool isn't initialized!";

        [Configured] private Template? _template = null;
        [Configured] private int _size = 0;
        private Queue<Entity>? _reservedObjects;

        public int Size => _size;

        /// <summary>Fills the pool with its configured template and size.</summary>
        public void Init()
        {
            if (_template is null) throw new InvalidOperationException($"The object pool on '{DisplayName}' has no template to fill itself with.");
            Init(_template, _size);
        }

        /// <summary>Replaces the pool's copies (destroying any earlier ones) with <paramref name="size"/> inactive copies of <paramref name="template"/>.</summary>
        public void Init(Template template, int size)
        {
            ArgumentNullException.ThrowIfNull(template);
            if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, $"The object pool on '{DisplayName}' needs at least one copy.");
            _template = template;
            _size = size;
            if (_reservedObjects is not null)
            {
                foreach (var old in _reservedObjects) Engine.Destroy(old);
                _reservedObjects.Clear();
            }
            _reservedObjects = new Queue<Entity>(size);
            for (int i = 0; i < size; i++) _reservedObjects.Enqueue(MakeCopy());
        }

        public Entity Spawn()
        {
            if (_template is null || _reservedObjects is null) throw new InvalidOperationException(NotInitializedMessage);
            var copy = _reservedObjects.Dequeue();
            if (copy.IsAbsent()) copy = MakeCopy();
            copy.SetActive(true);
            if (copy.TryGetComponent<Rigidbody>(out var body))
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            _reservedObjects.Enqueue(copy);
            return copy;
        }

        private Entity MakeCopy()
        {
            var copy = Engine.Instantiate(_template!);
            copy.Transform.SetParent(Transform, worldPositionStays: true);
            copy.SetActive(false);
            return copy;
        }
    }

    /// <summary>Spawns copies of its own children, chosen at random, at its place, as its children.</summary>
    public sealed class CloneSpawner : Behaviour, ISpawner
    {
        public const string NoChildrenMessage = "No children in spawner!";

        private readonly List<Entity> _templates = new();

        protected internal override void OnFirstFrame()
        {
            var children = Transform.Children;
            if (children.Count == 0) throw new InvalidOperationException(NoChildrenMessage);
            for (int i = 0; i < children.Count; i++) _templates.Add(children[i].Entity);
        }

        public Entity Spawn() => Engine.Instantiate(_templates.GetRandomElement(), Transform.Position, Quaternion.Identity, Transform);
    }

    /// <summary>Calls the spawner of its own entity.</summary>
    public class SpawnTrigger : Behaviour
    {
        private ISpawner? _spawner;

        private ISpawner Spawner => _spawner ??= GetComponent<ISpawner>()
            ?? throw new InvalidOperationException($"The spawn trigger on '{DisplayName}' has no spawner on its entity.");

        /// <summary>Spawns once (scene events and delayed calls use this).</summary>
        public void Trigger() => SpawnNow();

        /// <summary>Spawns once and returns what was spawned.</summary>
        protected Entity SpawnNow() => Spawner.Spawn();
    }

    /// <summary>Spawns once, a set time after its first frame.</summary>
    public sealed class TimeSpawnTrigger : SpawnTrigger
    {
        [Configured] private float _delayBetweenSpawns = 0f;

        protected internal override void OnFirstFrame() => Invoke(nameof(Trigger), _delayBetweenSpawns);
    }

    /// <summary>Instantiates its template at its own place and turn, without a parent, at random intervals; the first on its first frame.</summary>
    public sealed class TimeSpawner : Behaviour
    {
        [Configured] public Template? template = null;
        [Configured] private Vector2 _delayBetweenSpawns = Vector2.Zero;
        private float _timeOfNextSpawn;
        private bool _spawned;

        protected internal override void OnFrame()
        {
            float now = Engine.Time.Time;
            if (_spawned && now <= _timeOfNextSpawn) return;
            _spawned = true;
            _timeOfNextSpawn = now + PMath.RandomFloat(_delayBetweenSpawns);
            if (template is not null) Engine.Instantiate(template, Transform.Position, Transform.Rotation);
        }
    }

    /// <summary>Pushes its rigid body once, on its first frame, by a random impulse and torque.</summary>
    public sealed class RandomForcesApplier : Behaviour
    {
        [Configured] private float _forceRange = 0f;
        [Configured] private Vector3 _forceAxes = Vector3.One;
        [Configured] private float _torqueRange = 0f;
        [Configured] private Vector3 __torqueAxes = Vector3.One;

        protected internal override void OnFirstFrame()
        {
            var body = GetComponent<Rigidbody>()
                ?? throw new InvalidOperationException($"RandomForcesApplier on '{DisplayName}' needs a Rigidbody on its entity.");
            body.AddForce(PMath.RandomPointInsideBox(_forceRange) * _forceAxes, ForceMode.Impulse);
            body.AddTorque(PMath.RandomPointInsideBox(_torqueRange) * __torqueAxes, ForceMode.Impulse);
        }
    }

    /// <summary>Turns its entity once, on its first frame, about its own axes by a random angle up to the amplitude.</summary>
    public sealed class RandomRotationApplier : Behaviour
    {
        [Configured] private float _amplitude = 0f;
        [Configured] private Vector3 _axes = Vector3.One;

        protected internal override void OnFirstFrame() => Transform.Rotate(PMath.RandomPointInsideBox(_amplitude) * _axes);
    }

    /// <summary>Scales its entity once, on its first frame, by a random factor (of its scale, or of 1).</summary>
    public sealed class RandomScaleApplier : Behaviour
    {
        [Configured] private Vector2 _scaleRange = Vector2.Zero;
        [Configured] private bool _isRelative = false;

        protected internal override void OnFirstFrame()
        {
            float factor = PMath.RandomFloat(_scaleRange);
            Transform.LocalScale = (_isRelative ? Transform.LocalScale : Vector3.One) * factor;
        }
    }

    /// <summary>Moves its entity once, on its first frame, by a random offset up to the amplitude in world units.</summary>
    public sealed class RandomSwiftApplier : Behaviour
    {
        [Configured] private float _amplitude = 0f;
        [Configured] private Vector3 _axes = Vector3.One;

        protected internal override void OnFirstFrame() => Transform.Position += PMath.RandomPointInsideBox(_amplitude) * _axes;
    }
}

namespace Plinth
{
    /// <summary>Spawns one of its templates, chosen at random, at its place, as its child.</summary>
    public sealed class TemplateSpawner : Behaviour, ISpawner
    {
        [Configured] private List<Template> _templates = new();

        public Entity Spawn() => Engine.Instantiate(_templates.GetRandomElement(), Transform.Position, Quaternion.Identity, Transform);
    }

    /// <summary>Keeps one child switched on, chosen at random on its first frame.</summary>
    public sealed class RandomChildrenSwitcher : Behaviour
    {
        private static readonly List<Entity> Children = new();

        public Entity? ActiveEntity { get; private set; }

        protected internal override void OnFirstFrame()
        {
            Children.Clear();
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].Entity;
                child.SetActive(false);
                Children.Add(child);
            }
            try
            {
                ActiveEntity = Children.GetRandomElement();
                ActiveEntity.SetActive(true);
            }
            finally { Children.Clear(); }
        }
    }

    /// <summary>Templates and an offset for a level-building tool to place; no behaviour of its own.</summary>
    public sealed class TemplatePlacer : Behaviour
    {
        [Configured] private Template[] _templates = [];
        [Configured] private Vector3 _offset = Vector3.Zero;

        public IReadOnlyList<Template> Templates => _templates;
        public Vector3 Offset => _offset;
    }
}

namespace Plinth.Utilities
{
    /// <summary>Named parent entities (folders) for things spawned at run time.</summary>
    public static class TransformFolders
    {
        public const string CreatedSuffix = " [created at runtime]";

        /// <summary>The active entity named <paramref name="name"/>, or a folder made for it once (and found again by later calls).</summary>
        public static Transform Get(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            var found = Engine.FindEntity(name) ?? Engine.FindEntity(name + CreatedSuffix);
            return (found ?? Engine.CreateEntity(name + CreatedSuffix)).Transform;
        }

        public static Transform Projectiles => Get("Projectiles");
    }
}
