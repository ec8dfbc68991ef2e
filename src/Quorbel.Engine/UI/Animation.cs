using System.Numerics;

namespace Quorbel.Engine;

/// <summary>Plays named clips on its object. The window draws a clip from its name and time.</summary>
public sealed class Animation : Component
{
    string? clip;
    float t;
    bool playing;

    public string? currentClip => clip;
    public float clipTime => t;
    public bool isPlaying => playing;

    /// <summary>Starts a clip from its beginning. When it ends it keeps showing its last frame.</summary>
    public void Play(string clipName)
    {
        if (!AnimationClips.TryGetLength(clipName, out _))
        {
            engine?.Services.Log.Write($"Animation clip '{clipName}' not found on '{gameObject.path}'");
            return;
        }
        clip = clipName;
        t = 0;
        playing = true;
        MarkChanged();
        engine?.Widgets.ClipStarted(this, clipName);
    }

    /// <summary>Stops and removes the clip's effect.</summary>
    public void Stop()
    {
        if (clip is null && !playing) return;
        clip = null;
        t = 0;
        playing = false;
        MarkChanged();
    }

    public bool IsPlayingClip(string clipName) => playing && clip == clipName;

    /// <summary>The clip's values at the current time (identity without a clip).</summary>
    public ClipValues Sample() => clip is null ? ClipValues.Identity : ClipCurves.Evaluate(clip, t);

    internal void Advance(float dt)
    {
        if (!playing || clip is null) return;
        AnimationClips.TryGetLength(clip, out var len);
        t += dt;
        if (t >= len)
        {
            t = len;
            playing = false;
            MarkChanged(); // its last frame is part of the tree's look from now on
        }
        else engine?.MarkClipMoved();
    }
}

/// <summary>
/// The named clips a game registers: each has a length in seconds and a curve that says what it
/// does to its object at a moment of its time.
/// </summary>
public static class AnimationClips
{
    // Process fact: the clips are definitions, the same for every game (each registers the same
    // ones), never state of one game.
    static readonly Dictionary<string, (float seconds, Func<float, ClipValues> curve)> clips = [];

    /// <summary>Registers (or replaces) a clip; without a curve it changes nothing on screen.</summary>
    public static void Register(string name, float seconds, Func<float, ClipValues>? curve = null)
    {
        lock (clips) clips[name] = (Math.Max(0, seconds), curve ?? (_ => ClipValues.Identity));
    }

    public static bool TryGetLength(string name, out float seconds)
    {
        lock (clips)
        {
            bool known = clips.TryGetValue(name, out var clip);
            seconds = clip.seconds;
            return known;
        }
    }

    public static float Length(string name) => TryGetLength(name, out var s) ? s : 0;

    internal static Func<float, ClipValues>? CurveOf(string name)
    {
        lock (clips) return clips.TryGetValue(name, out var clip) ? clip.curve : null;
    }
}

/// <summary>What a clip does to its object at a moment: scale about the pivot, offset in reference pixels (y up), alpha.</summary>
public readonly record struct ClipValues(Vector2 scale, Vector2 offset, float alpha)
{
    public static readonly ClipValues Identity = new(Vector2.One, Vector2.Zero, 1);
}

/// <summary>The curves of the registered clips.</summary>
public static class ClipCurves
{
    /// <summary>The clip's values at time <paramref name="t"/>; identity for a clip nobody registered.</summary>
    public static ClipValues Evaluate(string clip, float t) => AnimationClips.CurveOf(clip)?.Invoke(t) ?? ClipValues.Identity;
}

/// <summary>Easing curves on 0..1.</summary>
public static class Ease
{
    public static float Linear(float u) => u;
    public static float InQuad(float u) => u * u;
    public static float OutQuad(float u) => 1 - (1 - u) * (1 - u);
    public static float InOutQuad(float u) => u < 0.5f ? 2 * u * u : 1 - MathF.Pow(-2 * u + 2, 2) / 2;
    public static float InCubic(float u) => u * u * u;
    public static float OutCubic(float u) => 1 - MathF.Pow(1 - u, 3);
    public static float InOutCubic(float u) => u < 0.5f ? 4 * u * u * u : 1 - MathF.Pow(-2 * u + 2, 3) / 2;
}
