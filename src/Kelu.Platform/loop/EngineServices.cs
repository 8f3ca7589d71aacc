namespace Kelu.Platform.Loop;

/// <summary>
/// Services an engine carries for the code it runs, one per type: the game registers its own
/// (its server client's settings, its options) when it sets the engine up, and its components
/// reach them through their engine, so two engines in one process never share one.
/// Thread-safe (the web client's worker may read a service while the main thread sets one).
/// </summary>
public sealed class EngineServices
{
    private readonly object gate = new();
    private readonly Dictionary<Type, object> services = [];

    /// <summary>Registers <paramref name="service"/> as this engine's <typeparamref name="T"/>, replacing any before.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (gate)
        {
            services[typeof(T)] = service;
        }
    }

    /// <summary>This engine's <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate)
        {
            return services.TryGetValue(typeof(T), out var service) ? (T)service : null;
        }
    }

    /// <summary>This engine's <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">None is registered.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    /// <summary>This engine's <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }

            var made = create() ?? throw new InvalidOperationException($"No {typeof(T).Name} was made.");
            services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Removes this engine's <typeparamref name="T"/>; false when there was none.</summary>
    public bool Remove<T>() where T : class
    {
        lock (gate)
        {
            return services.Remove(typeof(T));
        }
    }
}
