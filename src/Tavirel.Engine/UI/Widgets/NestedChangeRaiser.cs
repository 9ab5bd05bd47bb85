namespace Tavirel.Engine.UI;

/// <summary>
/// Raises a widget's change event so that a listener may change the value again: the nested change is
/// raised at once to every listener and the outer raise stops, so no listener hears an outdated value
/// after a newer one. Past <see cref="MaxDepth"/> nested changes a change is refused.
/// </summary>
internal sealed class NestedChangeRaiser : ICopyOnInstantiate
{
    public const int MaxDepth = 16;

    private int _depth;
    private long _count;

    public bool IsTooDeep => _depth >= MaxDepth;

    public void Raise<T>(UIEvent<T> changed, T value)
    {
        var raise = ++_count;
        _depth++;
        try
        {
            changed.InvokeWhile(value, () => _count == raise);
        }
        finally
        {
            _depth--;
        }
    }

    public object CopyForInstance() => new NestedChangeRaiser();
}
