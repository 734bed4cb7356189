namespace Plinth.Platform;

/// <summary>
/// Makes the plan objects of one file in runs: objects of one kind many at a time, and short arrays as slices of one
/// longer array.
/// </summary>
/// <remarks>
/// A collection during a load copies what survives run by run; plans made one at a time between the parser's
/// garbage each make a run of their own, which costs the collection several times more than the same plans made
/// side by side. Runs start small and double, so a small file (most templates and settings) makes and keeps
/// little more than it uses: at most the unused end of its last run. Slices of a run's array stay valid for the
/// plans' life: a slice is never handed out twice. Without runs, each plan and array is made on its own, to size.
/// </remarks>
internal sealed class PlanAllocator(bool inRuns)
{
    private const int FirstRun = 4, LongestRun = 64;
    private const int FirstSliceRun = 16, LongestSliceRun = 512;

    private readonly Run<EntityPlan> _entities = new();
    private readonly Run<ReferencePlan> _references = new();
    private readonly Slices<ComponentPlan> _components = new();
    private readonly Slices<FieldAssignment> _fields = new();

    public EntityPlan Entity() => inRuns ? _entities.Next() : new EntityPlan();

    public ReferencePlan Reference(ReferenceKind kind)
    {
        var plan = inRuns ? _references.Next() : new ReferencePlan();
        plan.Kind = kind;
        return plan;
    }

    public ArraySegment<ComponentPlan> Components(List<ComponentPlan> items) => inRuns ? _components.Copy(items) : ToSize(items);

    public ArraySegment<FieldAssignment> Fields(List<FieldAssignment> items) => inRuns ? _fields.Copy(items) : ToSize(items);

    private static ArraySegment<T> ToSize<T>(List<T> items) => items.Count == 0 ? ArraySegment<T>.Empty : items.ToArray();

    private sealed class Run<T> where T : class, new()
    {
        private T[] _made = Array.Empty<T>();
        private int _next;

        public T Next()
        {
            if (_next == _made.Length)
            {
                // Made side by side, in one go.
                _made = new T[Math.Clamp(_made.Length * 2, FirstRun, LongestRun)];
                for (int i = 0; i < _made.Length; i++) _made[i] = new T();
                _next = 0;
            }
            var item = _made[_next];
            _made[_next++] = null!; // the plan's own from now on
            return item;
        }
    }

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
                _run = new T[Math.Max(n, Math.Clamp(_run.Length * 2, FirstSliceRun, LongestSliceRun))];
                _used = 0;
            }
            items.CopyTo(_run, _used);
            var slice = new ArraySegment<T>(_run, _used, n);
            _used += n;
            return slice;
        }
    }
}
