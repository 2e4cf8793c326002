/*
 * Drives iterator-based routines from one wait to the next. Start runs a routine at once up to its
 * first wait and keeps it in a shared list; later the game loop enters RunPhase through the three
 * phase methods, which asks ReadyToResume about each unfinished routine and passes the ready ones
 * to Step. Step stores the next wait in waitingOn and resumeAt, which the following check reads.
 * Stopping a routine just sets finished, and RunPhase drops such entries after its loop, so a stop
 * does not shift the list while it is walked.
 */
using System.Collections;

namespace Switchback.Engine;

/// <summary>Resumes routines at their wait points: after Update, after each physics step, and at the end of the frame.</summary>
internal sealed class CoroutineScheduler
{
    enum Phase { Update, Fixed, EndOfFrame }

    readonly EngineContext ctx;
    readonly List<Coroutine> running = new();
    static readonly Predicate<Coroutine> IsFinished = c => c.finished;

    public CoroutineScheduler(EngineContext ctx) { this.ctx = ctx; }

    public int Count => running.Count;

    public Coroutine? Start(Behaviour owner, IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (!owner || owner.owner is null || !owner.gameObject.IsLive || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{(owner.owner?.name ?? "?")}' is inactive!");
            return null;
        }
        var c = new Coroutine(owner, routine);
        running.Add(c);
        // Runs the code before the first wait inside this call, so the coroutine handed back may
        // already be finished.
        Step(c, Phase.Update);
        return c;
    }

    public void Stop(Coroutine c) => c.finished = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var c in running) if (c.owner == owner) c.finished = true;
    }

    public void RunUpdatePhase() => RunPhase(Phase.Update);
    public void RunFixedPhase() => RunPhase(Phase.Fixed);
    public void RunEndOfFramePhase() => RunPhase(Phase.EndOfFrame);

    void RunPhase(Phase phase)
    {
        int frame = ctx.time.frameCount;
        // Index loop: routines started while we run are appended and have already taken their first step.
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var c = running[i];
            if (c.finished) continue;
            // Deactivating the object ends its routines for good. The behaviour's own enabled
            // state is not tested, so disabling it alone leaves them running.
            if (!c.owner || !c.owner.gameObject.activeInHierarchy) { c.finished = true; continue; }
            if (ReadyToResume(c, phase, frame)) Step(c, phase);
        }
        running.RemoveAll(IsFinished);
    }

    bool ReadyToResume(Coroutine c, Phase phase, int frame)
    {
        var w = c.waitingOn;
        switch (phase)
        {
            case Phase.Fixed: return w is WaitForFixedUpdate;
            case Phase.EndOfFrame: return w is WaitForEndOfFrame;
        }
        if (c.resumeAt < 0) return false;
        // A plain yield made in frame 10 stores 10, so it is passed over for the rest of frame 10
        // and resumes in 11. A routine that was stopped also counts as finished, which releases
        // whoever waits on it.
        return w switch
        {
            null => (int)c.resumeAt != frame,
            WaitForSeconds => ctx.time.timeAsDouble >= c.resumeAt,
            WaitForSecondsRealtime => ctx.time.realtimeSinceStartupAsDouble >= c.resumeAt,
            CustomYieldInstruction cy => !cy.keepWaiting,
            AsyncOperation op => op.isDone,
            Coroutine other => other.finished,
            _ => false,
        };
    }

    void Step(Coroutine c, Phase phase)
    {
        while (!c.finished)
        {
            var top = c.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole stack, outer routines included, not just the one
                // that threw.
                Debug.LogException(e);
                c.finished = true;
                return;
            }
            if (!more)
            {
                // The outer routine carries on within this same step, so a nested routine's end
                // costs no extra frame.
                c.stack.Pop();
                if (c.stack.Count == 0) { c.finished = true; return; }
                continue;
            }
            var y = top.Current;
            c.waitingOn = y;
            switch (y)
            {
                case IEnumerator nested:
                    c.stack.Push(nested);
                    continue;
                case WaitForSeconds wfs:
                    // Measured in game time, so a zero timeScale holds the wait. At time 5.0 with
                    // 0.5 seconds it ends in the first Update phase at or after 5.5.
                    c.resumeAt = ctx.time.timeAsDouble + wfs.seconds;
                    break;
                case WaitForSecondsRealtime wr:
                    c.resumeAt = ctx.time.realtimeSinceStartupAsDouble + wr.seconds;
                    break;
                case WaitForEndOfFrame or WaitForFixedUpdate:
                case CustomYieldInstruction or AsyncOperation or Coroutine:
                    c.resumeAt = 0;
                    break;
                default:
                    // null or any other value: the next frame.
                    c.waitingOn = null;
                    c.resumeAt = ctx.time.frameCount;
                    break;
            }
            return;
        }
    }
}
