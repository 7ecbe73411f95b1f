using System.Collections;

namespace Vantor.Platform;

/// <summary>What a task may yield: null waits one frame; these wait longer.</summary>
public abstract class Wait
{
    internal abstract bool Done { get; }

    public static Wait Seconds(float s) => new WaitGame(Time.T + s);
    public static Wait RealSeconds(float s) => new WaitReal(Time.RealD + s);
    public static Wait Until(Func<bool> cond) => new WaitCond(cond);
    public static Wait While(Func<bool> cond) => new WaitCond(() => !cond());

    private sealed class WaitGame(float until) : Wait { internal override bool Done => Time.T >= until; }
    private sealed class WaitReal(double until) : Wait { internal override bool Done => Time.RealD >= until; }
    private sealed class WaitCond(Func<bool> cond) : Wait { internal override bool Done => cond(); }
}

/// <summary>A running task; yield it from another task to wait for its end.</summary>
public sealed class TaskHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Wait? Waiting;
    internal TaskHandle? WaitingFor;
    internal Node? Owner;
    public string Name { get; }
    public bool Running { get; internal set; } = true;

    internal TaskHandle(IEnumerator routine, Node? owner, string name)
    {
        Stack.Push(routine);
        Owner = owner;
        Name = name;
    }

    public void Stop() => Running = false;
}

/// <summary>
/// Work that spans frames, on the main thread. A task resumes once a frame after the components'
/// updates; yielding an IEnumerator runs it nested to its end, yielding a TaskHandle waits for
/// that task. A task bound to a node stops when the node is destroyed. An exception ends the task
/// and is logged; other tasks go on.
/// </summary>
public static class Tasks
{
    private static readonly List<TaskHandle> running = new();
    private static readonly List<TaskHandle> added = new();

    public static TaskHandle Start(IEnumerator routine, Node? owner = null, string? name = null)
    {
        var h = new TaskHandle(routine, owner, name ?? routine.GetType().Name);
        // Run up to the first yield at once, as callers expect of a started task.
        Advance(h);
        if (h.Running) added.Add(h);
        return h;
    }

    public static int Count => running.Count + added.Count;

    public static void StopAll(Node owner)
    {
        foreach (var t in running) if (t.Owner == owner) t.Running = false;
        foreach (var t in added) if (t.Owner == owner) t.Running = false;
    }

    internal static void Step()
    {
        if (added.Count > 0) { running.AddRange(added); added.Clear(); }
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.Running) continue;
            if (t.Owner != null && t.Owner.Destroyed) { t.Running = false; continue; }
            if (t.Waiting != null)
            {
                if (!t.Waiting.Done) continue;
                t.Waiting = null;
            }
            if (t.WaitingFor != null)
            {
                if (t.WaitingFor.Running) continue;
                t.WaitingFor = null;
            }
            Advance(t);
        }
        running.RemoveAll(t => !t.Running);
    }

    private static void Advance(TaskHandle t)
    {
        while (t.Running && t.Stack.Count > 0)
        {
            var top = t.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "task " + t.Name);
                t.Running = false;
                return;
            }
            if (!t.Running) return;
            if (!more) { t.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case Wait w:
                    if (w.Done) continue;
                    t.Waiting = w;
                    return;
                case IEnumerator nested:
                    t.Stack.Push(nested);
                    continue;
                case TaskHandle other:
                    if (!other.Running) continue;
                    t.WaitingFor = other;
                    return;
                default:
                    return;
            }
        }
        if (t.Stack.Count == 0) t.Running = false;
    }

    internal static void Reset() { running.Clear(); added.Clear(); }
}
