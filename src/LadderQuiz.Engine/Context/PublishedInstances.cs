namespace LadderQuiz.Engine;

/// <summary>
/// The instances a game's components publish as their class's one <c>Instance</c>, by class. Main thread only.
/// </summary>
public sealed class PublishedInstances
{
    private readonly Dictionary<Type, object> _instances = [];

    /// <summary>The published instance of <typeparamref name="T"/>, or null when none is.</summary>
    public T? Get<T>()
        where T : class =>
        _instances.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Publishes <paramref name="instance"/> as the one of <typeparamref name="T"/>; null withdraws it.</summary>
    public void Set<T>(T? instance)
        where T : class
    {
        if (instance is null)
        {
            _instances.Remove(typeof(T));
        }
        else
        {
            _instances[typeof(T)] = instance;
        }
    }
}
