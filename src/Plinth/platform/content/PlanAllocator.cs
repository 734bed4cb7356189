namespace Plinth.Platform;

/// <summary>
/// Makes the plan objects of one file in runs: objects of one kind many at a time, and short arrays as slices of one
/// longer array.
/// </summary>
/// <remarks>
/// A collection during a load copies what survives run by run; plans made one at a time between the parser's
/// garbage each make a run of their own, which costs the collection several times more than the same plans made
/// side by side. Slices of a run's array stay valid for the plans' life: a slice is never handed out twice.
/// </remarks>
internal sealed class PlanAllocator
{
    private const int Run = 64;
    private const int SliceRun = 512;

    private readonly EntityPlan[] _entities = new EntityPlan[Run];
    private int _nextEntity = Run;
    private readonly ReferencePlan[] _references = new ReferencePlan[Run];
    private int _nextReference = Run;
    private readonly Slices<ComponentPlan> _components = new();
    private readonly Slices<FieldAssignment> _fields = new();

    public EntityPlan Entity()
    {
        if (_nextEntity == Run)
        {
            for (int i = 0; i < Run; i++) _entities[i] = new EntityPlan();
            _nextEntity = 0;
        }
        return _entities[_nextEntity++];
    }

    public ReferencePlan Reference(ReferenceKind kind)
    {
        if (_nextReference == Run)
        {
            for (int i = 0; i < Run; i++) _references[i] = new ReferencePlan();
            _nextReference = 0;
        }
        var plan = _references[_nextReference++];
        plan.Kind = kind;
        return plan;
    }

    public ArraySegment<ComponentPlan> Components(List<ComponentPlan> items) => _components.Copy(items);

    public ArraySegment<FieldAssignment> Fields(List<FieldAssignment> items) => _fields.Copy(items);

    private sealed class Slices<T>
    {
        private T[] _run = Array.Empty<T>();
        private int _used;

        /// <summary>A slice holding a copy of <paramref name="items"/>.</summary>
        public ArraySegment<T> Copy(List<T> items)
        {
            int n = items.Count;
            if (n == 0) return ArraySegment<T>.Empty;
            if (_run.Length - _used < n)
            {
                _run = new T[Math.Max(SliceRun, n)];
                _used = 0;
            }
            items.CopyTo(_run, _used);
            var slice = new ArraySegment<T>(_run, _used, n);
            _used += n;
            return slice;
        }
    }
}
