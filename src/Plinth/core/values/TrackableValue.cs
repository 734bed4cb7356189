namespace Plinth.Common;

/// <summary>A value that raises <see cref="Changed"/> when an assignment changes it.</summary>
/// <remarks>
/// Equality is the type's value equality: for floats two NaNs are equal and so are 0 and -0. Subscribers run in
/// subscription order; one that throws stops the assignment's remaining notifications (nothing is caught).
/// </remarks>
public class TrackableValue<T>
{
    private T _value;

    public TrackableValue(T value) => _value = value;

    /// <summary>Raised with the new value after an assignment that changed it.</summary>
    public event Action<T>? Changed;

    /// <summary>Sets the value that change detection compares with, raising nothing.</summary>
    protected void SetQuietly(T value) => _value = value;

    public virtual T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            Changed?.Invoke(value);
        }
    }
}
