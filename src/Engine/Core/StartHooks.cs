using System.Reflection;

namespace MathRace.Engine;

/// <summary>When a start hook runs, relative to the loading of the first scene.</summary>
public enum StartHookTiming
{
    /// <summary>First of all, right after the program's code is loaded.</summary>
    AfterCodeLoaded,
    /// <summary>Before build-list scene 0 loads (the usual place for a game's boot entry).</summary>
    BeforeSceneLoad,
    /// <summary>Right after build-list scene 0 was loaded (its objects are awake).</summary>
    AfterSceneLoad,
}

/// <summary>Marks a static parameterless method as a start hook, found by <see cref="StartHooks.AddFromAssembly"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartHookAttribute : Attribute
{
    public StartHookAttribute(StartHookTiming timing = StartHookTiming.BeforeSceneLoad) => Timing = timing;
    public StartHookTiming Timing { get; }
}

/// <summary>
/// Code that runs once when the application starts (<see cref="EngineHost.Boot"/>). Hooks of one timing run in
/// the order they were added and are independent: one that throws is logged and the others still run.
/// </summary>
public sealed class StartHooks
{
    private readonly List<(string Name, StartHookTiming Timing, Action Hook)> _hooks = new();

    public int Count => _hooks.Count;

    public StartHooks Add(Action hook, StartHookTiming timing = StartHookTiming.BeforeSceneLoad, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks.Add((name ?? $"{hook.Method.DeclaringType?.Name}.{hook.Method.Name}", timing, hook));
        return this;
    }

    /// <summary>Adds the hooks of <paramref name="other"/>, keeping their timings and order.</summary>
    public StartHooks AddAll(StartHooks other)
    {
        _hooks.AddRange(other._hooks);
        return this;
    }

    /// <summary>Adds every static method of <paramref name="assembly"/> marked <see cref="StartHookAttribute"/>,
    /// ordered by type and method name so the order does not depend on reflection.</summary>
    public StartHooks AddFromAssembly(Assembly assembly)
    {
        var found = new List<(string Name, StartHookTiming Timing, MethodInfo Method)>();
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var type in types)
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attr = m.GetCustomAttribute<StartHookAttribute>();
                if (attr is null) continue;
                if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                {
                    Log.Error($"Start hook {type.FullName}.{m.Name} must be static and take no parameters.");
                    continue;
                }
                found.Add(($"{type.FullName}.{m.Name}", attr.Timing, m));
            }
        foreach (var (name, timing, method) in found.OrderBy(f => f.Name, StringComparer.Ordinal))
            _hooks.Add((name, timing, () => method.Invoke(null, null)));
        return this;
    }

    internal void Run(StartHookTiming timing)
    {
        foreach (var (name, t, hook) in _hooks.ToArray())
        {
            if (t != timing) continue;
            try { hook(); }
            catch (Exception e)
            {
                if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
                Log.Exception(e, $"Start hook {name}");
            }
        }
    }
}
