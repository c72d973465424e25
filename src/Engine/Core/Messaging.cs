/*
 * Runs methods picked by a string name through reflection. Lookup gathers and caches a type's
 * candidates, Choose picks one and fits the argument to it, and two entry points run the pick:
 * InvokeByName for a message to one component, InvokeForRoutine when the caller wants the iterator
 * back. Send is the layer for a whole SceneObject, calling InvokeByName on its components and
 * turning exceptions into reports. The cache is the only state that changes between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// Keeps a method out of every call by name (messages, host messages, steps and delayed calls started by
/// name): code calls it directly. Used where another component of the same object answers to the name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NotByNameAttribute : Attribute;

/// <summary>Calls by method name: messages to objects, steps and delayed calls started by name.</summary>
internal static class Messaging
{
    /// <summary>
    /// A miss is kept as an empty array, so a type without the method is not walked again on later
    /// messages.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_cache = new();

    private static MethodInfo[] Lookup(Type type, string name)
        => s_cache.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            var found = new List<MethodInfo>();
            // Walks one level at a time with DeclaredOnly because reflection on a derived type
            // leaves out the private methods of its bases. The result runs from most derived to
            // base, and Choose relies on that order.
            for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                    // The base definition is checked as well, so a mark on a virtual method also
                    // covers its overrides.
                    if (m.IsDefined(typeof(NotByNameAttribute), inherit: true) || m.GetBaseDefinition().IsDefined(typeof(NotByNameAttribute), inherit: true)) continue;
                    // an override is found once, on the most derived type
                    if (found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition() && f.GetParameters().Length == m.GetParameters().Length)) continue;
                    found.Add(m);
                }
            }
            if (found.Count == 0 && LifeCycleNames.TryGetValue(n, out var callback) && StartUpOf(t, callback) is { } startUp) found.Add(startUp);
            return found.ToArray();
        });

    /// <summary>
    /// Names content and components use for a start-up step, and the callback that is that step here: "Start"
    /// sent by name re-runs a component's start-up. Only a type that has its own start-up answers to it.
    /// </summary>
    private static readonly Dictionary<string, string> LifeCycleNames = new(StringComparer.Ordinal) { ["Start"] = nameof(Behaviour.OnStarted) };

    /// <summary>
    /// Stops before Behaviour, so its own callback never counts as a type's start-up. A marked
    /// method is passed over and the walk goes on to the bases.
    /// </summary>
    private static MethodInfo? StartUpOf(Type type, string callback)
    {
        for (var cur = type; cur is not null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            var m = cur.GetMethod(callback, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && !m.IsDefined(typeof(NotByNameAttribute), inherit: true)) return m;
        }
        return null;
    }

    /// <summary>
    /// Tests the name only; a call can still find nothing when the argument fits no candidate.
    /// </summary>
    public static bool HasMethod(Type type, string name) => Lookup(type, name).Length > 0;

    private static MethodInfo? Choose(MethodInfo[] methods, object? arg, bool hasArg, out object?[] args)
    {
        args = Array.Empty<object?>();
        if (methods.Length == 0) return null;
        if (hasArg)
        {
            // The first candidate that accepts the argument wins, not the closest match, so a
            // string overload met first takes an int.
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && TryConvert(arg, ps[0].ParameterType, out var v)) { args = new[] { v }; return m; }
            }
        }
        // Also reached when an argument was given but fitted nothing; the argument is then
        // dropped.
        foreach (var m in methods)
            if (m.GetParameters().Length == 0) return m;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && !hasArg)
            {
                // Without an argument, the parameter gets its declared default, else zero for a
                // value type or null for a reference.
                args = new[] { ps[0].HasDefaultValue ? ps[0].DefaultValue : (ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null) };
                return m;
            }
        }
        return null;
    }

    /// <summary>
    /// The value counts only when this returns true. For an int parameter, "5" gives 5 and 2.5
    /// rounds to 2, while "abc" fails; 300 fails for a byte.
    /// </summary>
    private static bool TryConvert(object? arg, Type type, out object? value)
    {
        value = arg;
        if (arg is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (type.IsInstanceOfType(arg)) return true;
        try
        {
            if (type == typeof(string)) { value = Convert.ToString(arg, CultureInfo.InvariantCulture); return true; }
            if (arg is IConvertible && (type.IsPrimitive || type.IsEnum))
            {
                value = type.IsEnum ? Enum.ToObject(type, Convert.ToInt64(arg, CultureInfo.InvariantCulture)) : Convert.ChangeType(arg, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
        }
        return false;
    }

    /// <summary>Calls the named method on one component. Returns false when it has none that fits.</summary>
    public static bool InvokeByName(Component target, string name, object? arg, bool hasArg)
    {
        var m = Choose(Lookup(target.GetType(), name), arg, hasArg, out var args);
        if (m is null) return false;
        object? result;
        try
        {
            result = m.Invoke(target, args);
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            // Rethrows the method's own exception with its stack trace, so callers don't see the
            // reflection wrapper. The throw below is never reached, but the compiler needs it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            throw;
        }
        // Checked after the call, since the method may have destroyed its own component.
        if (result is IEnumerator routine && target is Behaviour b && !b.IsDestroyed)
            b.SceneObject.Runtime.Steps.Start(b, routine, null);
        return true;
    }

    /// <summary>For steps started by name: calls the method and returns its iterator.</summary>
    public static IEnumerator? InvokeForRoutine(Behaviour target, string name, object? arg)
    {
        var methods = Lookup(target.GetType(), name);
        var m = Choose(methods, arg, arg is not null, out var args);
        // The declared return type is tested before the call, so a method that can't give an
        // iterator is not run at all.
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            target.SceneObject.Runtime.Log.Write(LogLevel.Error, $"Step '{name}' couldn't be started: no such step method on {target.GetType().Name}", target.Name);
            return null;
        }
        try
        {
            return (IEnumerator?)m.Invoke(target, args);
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            // An iterator's body doesn't run until it is first advanced, so this catches only
            // failures while the iterator is being made.
            target.SceneObject.Runtime.ReportException(tie.InnerException, target);
            return null;
        }
    }

    public static bool Send(SceneObject obj, string method, object? arg, bool requireReceiver, bool hasArg)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            if (requireReceiver) ReportNoReceiver(obj, method);
            return false;
        }
        bool any = false;
        // Iterates over a copy because a called method may add or remove components; those
        // destroyed on the way are skipped below.
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            try
            {
                any |= InvokeByName(c, method, arg, hasArg);
            }
            catch (Exception ex)
            {
                // A method that threw was still a receiver, so no missing-receiver error follows,
                // and the remaining components still get the message.
                any = true;
                obj.Runtime.ReportException(ex, c);
            }
        }
        if (!any && requireReceiver) ReportNoReceiver(obj, method);
        return any;
    }

    /// <summary>
    /// SendUpwards and Broadcast call this themselves, once for the whole walk, after sending to
    /// each object with requireReceiver off.
    /// </summary>
    public static void ReportNoReceiver(SceneObject obj, string method)
        => obj.Runtime.Log.Write(LogLevel.Error, $"Message '{method}' has no receiver on '{obj.Name}'", obj.Name);
}
