/*
 * Steps running tweens and clips: Widgets calls RunTweens, then RunClips, in its motion phase.
 * Tweens are evaluated against loop.Clock, while clips advance by loop.DeltaTime. Both passes walk
 * a copy of their list, so callbacks may start or cancel entries meanwhile.
 */
namespace Quorbel.Engine;

/// <summary>The running tweens and animation clips of one frame loop, advanced by frame time.</summary>
internal sealed class Motion(FrameLoop loop)
{
    readonly List<Tween> tweens = [];
    readonly List<Animation> playing = [];

    /// <summary>
    /// A tween still in its delay does not count; NextTweenStart supplies the time to wake for it.
    /// </summary>
    public bool IsAnimating => playing.Count > 0 || tweens.Any(t => loop.Clock >= t.startTime);

    public double NextTweenStart() => tweens.Count == 0 ? double.PositiveInfinity : tweens.Min(t => t.startTime);

    public void AddTween(Tween t) => tweens.Add(t);
    public void CancelTweens(GameObject obj) => tweens.RemoveAll(t => t.target == obj);
    public bool HasTween(GameObject obj) => tweens.Any(t => t.target == obj);

    public void ClipStarted(Animation a)
    {
        if (!playing.Contains(a)) playing.Add(a);
    }

    public void Clear()
    {
        tweens.Clear();
        playing.Clear();
    }

    public void RunTweens()
    {
        foreach (var t in tweens.ToList())
        {
            if (!t.target.isAlive) { tweens.Remove(t); continue; }
            if (loop.Clock < t.startTime) continue;
            bool finished = false;
            loop.Guard(() => finished = t.Apply(loop.Clock), "Tween");
            if (finished)
            {
                // Removed before onComplete runs, so the callback no longer finds this tween
                // through HasTween and can chain another.
                tweens.Remove(t);
                if (t.onComplete is { } done) loop.Guard(done, "Tween completion");
            }
        }
    }

    public void RunClips()
    {
        foreach (var a in playing.ToList())
        {
            if (!a.gameObject.isAlive || !a.isPlaying) { playing.Remove(a); continue; }
            a.Advance(loop.DeltaTime);
            if (!a.isPlaying) playing.Remove(a);
        }
    }
}
