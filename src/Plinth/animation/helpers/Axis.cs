namespace Plinth.Common;

/// <summary>One of the three axes of a transform.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
