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
            Platform.Log.Write($"Animation clip '{clipName}' not found on '{gameObject.path}'");
            return;
        }
        clip = clipName;
        t = 0;
        playing = true;
        MarkChanged();
        engine?.OnAnimationPlayed(this, clipName);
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

    public bool IsPlaying(string clipName) => playing && clip == clipName;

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
        }
        MarkChanged();
    }
}

/// <summary>The named clips and their lengths in seconds.</summary>
public static class AnimationClips
{
    static readonly Dictionary<string, float> lengths = new()
    {
        ["flip"] = 0.2f,
        ["wrongword"] = 0.4f,
        ["meexpand"] = 0.5f,
        ["bgfade"] = 0.5f,
        ["pop"] = 0.1f,
        ["panelin"] = 0.2f,
        ["coinrise"] = 0.8f,
    };

    public static void Register(string name, float seconds)
    {
        lock (lengths) lengths[name] = Math.Max(0, seconds);
    }

    public static bool TryGetLength(string name, out float seconds)
    {
        lock (lengths) return lengths.TryGetValue(name, out seconds);
    }

    public static float Length(string name) => TryGetLength(name, out var s) ? s : 0;
}

/// <summary>What a clip does to its object at a moment: scale about the pivot, offset in reference pixels (y up), alpha.</summary>
public readonly record struct ClipValues(Vector2 scale, Vector2 offset, float alpha)
{
    public static readonly ClipValues Identity = new(Vector2.One, Vector2.Zero, 1);
}

/// <summary>The curves of the built-in clips.</summary>
public static class ClipCurves
{
    public static ClipValues Evaluate(string clip, float t)
    {
        switch (clip)
        {
            case "flip":
            {
                float y = t < 0.1f ? 1 - Ease.InQuad(t / 0.1f) : Ease.OutQuad(Math.Clamp((t - 0.1f) / 0.1f, 0, 1));
                return new(new Vector2(1, y), Vector2.Zero, 1);
            }
            case "wrongword":
            {
                float u = Math.Clamp(t, 0, 0.4f);
                float x = u >= 0.4f ? 0 : 24 * MathF.Sin(2 * MathF.PI * u / 0.1f);
                return new(Vector2.One, new Vector2(x, 0), 1);
            }
            case "meexpand":
            {
                float s = t < 0.35f ? 1.2f * Ease.OutQuad(Math.Max(0, t) / 0.35f) : 1.2f - 0.2f * Ease.InOutQuad(Math.Clamp((t - 0.35f) / 0.15f, 0, 1));
                return new(new Vector2(s, s), Vector2.Zero, 1);
            }
            case "bgfade":
                return new(Vector2.One, Vector2.Zero, 0.7f * Math.Clamp(t / 0.5f, 0, 1));
            case "pop":
            {
                float u = Math.Clamp(t / 0.1f, 0, 1);
                float s = 1 + 0.1f * (u < 0.5f ? Ease.OutQuad(u * 2) : 1 - Ease.InQuad((u - 0.5f) * 2));
                return new(new Vector2(s, s), Vector2.Zero, 1);
            }
            case "panelin":
            {
                float u = Ease.OutQuad(Math.Clamp(t / 0.2f, 0, 1));
                float s = 0.92f + 0.08f * u;
                return new(new Vector2(s, s), Vector2.Zero, u);
            }
            case "coinrise":
            {
                float u = Math.Clamp(t / 0.8f, 0, 1);
                return new(Vector2.One, new Vector2(0, 80 * Ease.OutQuad(u)), 1 - u);
            }
            default:
                return ClipValues.Identity;
        }
    }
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
