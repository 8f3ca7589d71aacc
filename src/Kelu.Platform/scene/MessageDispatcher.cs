using System.Collections.Concurrent;
using System.Reflection;

namespace Kelu.Platform.Scene;

/// <summary>
/// Delivers messages sent by name ("OnAdReward") to public parameterless methods of that
/// name; the lookup is cached per component type and name.
/// </summary>
internal static class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Deliver(Component component, string message)
    {
        var method = Cache.GetOrAdd((component.GetType(), message), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes));
        if (method is null)
        {
            return;
        }

        try
        {
            method.Invoke(component, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
