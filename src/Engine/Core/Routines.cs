/*
 * Runs iterator methods in slices on behalf of a component, with waits between the slices. Start
 * runs a routine to its first wait, and Tick later resumes those whose wait is over; both go
 * through Advance, which steps the innermost iterator on the stack and records the next wait. A
 * routine ends when its stack empties, when it is stopped, or when Tick finds its owner inactive
 * or disabled.
 */
using System.Collections;

namespace RuaLivre.Engine;

/// <summary>Something a routine can yield to wait on; yielding null waits one frame.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(Clock clock);
    internal virtual void Begin(Clock clock) { }
}

public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    private float until;
    /// <summary>
    /// The deadline is set when the instruction is yielded, not when it is constructed.
    /// </summary>
    internal override void Begin(Clock clock) => until = clock.Time + seconds;
    internal override bool KeepWaiting(Clock clock) => clock.Time < until - 1e-6f;
}

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    private float until;
    internal override void Begin(Clock clock) => until = clock.UnscaledTime + seconds;
    internal override bool KeepWaiting(Clock clock) => clock.UnscaledTime < until - 1e-6f;
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(Clock clock) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    internal override bool KeepWaiting(Clock clock) => condition();
}

/// <summary>A running timed routine; stop it through its owner.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? wait;
    internal Coroutine? waitingOn;
    public bool IsRunning { get; internal set; } = true;
    internal Coroutine(Component owner, IEnumerator e) { this.owner = owner; stack.Push(e); }
}

/// <summary>Runs timed routines once per frame, after the frame updates.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> buffer = new();

    internal RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // An inactive owner gets back a coroutine that has already ended, and none of the
        // routine's code runs.
        if (!owner.IsActiveAndEnabled) { co.IsRunning = false; return co; }
        // Listed before it runs, so that a stop during the first slice, or an immediate finish,
        // can remove it.
        running.Add(co);
        Advance(co); // runs up to its first yield at once
        return co;
    }

    internal void Stop(Coroutine co)
    {
        // Clearing the flag ends the loop in Advance when a routine stops itself, and makes Tick
        // skip its entry in the buffer.
        co.IsRunning = false;
        running.Remove(co);
    }

    internal void StopAll(Component owner)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (running[i].owner == owner) { running[i].IsRunning = false; running.RemoveAt(i); }
    }

    internal void Tick()
    {
        buffer.Clear();
        // The copy lets routines start or stop others during the loop; one started here is first
        // ticked in the next Tick.
        buffer.AddRange(running);
        foreach (var co in buffer)
        {
            if (!co.IsRunning) continue;
            if (!co.owner.IsActiveAndEnabled) { Stop(co); continue; }
            if (co.wait != null && co.wait.KeepWaiting(runtime.Clock)) continue;
            if (co.waitingOn != null && co.waitingOn.IsRunning) continue;
            co.wait = null;
            co.waitingOn = null;
            Advance(co);
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.IsRunning && co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            if (!top.MoveNext())
            {
                // The outer iterator goes on at once, without losing a frame.
                co.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case YieldInstruction y:
                    y.Begin(runtime.Clock);
                    // An already met WaitUntil or WaitWhile costs no frame, while
                    // WaitForSeconds(0) still waits for the next Tick.
                    if (!y.KeepWaiting(runtime.Clock)) { if (y is WaitUntil or WaitWhile) continue; }
                    co.wait = y;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    // Even a coroutine that has already ended holds this one until the next Tick.
                    co.waitingOn = other;
                    return;
                default:
                    return;
            }
        }
        if (co.stack.Count == 0) { co.IsRunning = false; running.Remove(co); }
    }
}
