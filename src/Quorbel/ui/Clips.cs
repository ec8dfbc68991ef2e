/*
 * Registers the motion curves of the game's animations under string names, by which other code
 * plays them. Each registration pairs a name and a length in seconds with a function from elapsed
 * time to a pose of scale, offset and opacity. The functions keep no state, and nearly all clamp
 * time so a late frame holds the end pose.
 */
using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>The game's named animation clips: the tile flip, the shake of a refused word and the panels' motions.</summary>
public static class Clips
{
    public const string Flip = "flip";
    public const string WrongWord = "wrongword";
    public const string MeExpand = "meexpand";
    public const string BackgroundFade = "bgfade";
    public const string Pop = "pop";
    /// <summary>
    /// PlayOnShow and SaveProblemNotice spell this value as a literal, so change them together.
    /// </summary>
    public const string PanelIn = "panelin";
    public const string CoinRise = "coinrise";

    public static void RegisterAll()
    {
        AnimationClips.Register(Flip, 0.2f, t =>
        {
            // Height shrinks to 0 at 0.1 s, then grows back; at 0.05 s it is 0.75.
            float y = t < 0.1f ? 1 - Ease.InQuad(t / 0.1f) : Ease.OutQuad(Math.Clamp((t - 0.1f) / 0.1f, 0, 1));
            return new(new Vector2(1, y), Vector2.Zero, 1);
        });
        AnimationClips.Register(WrongWord, 0.4f, t =>
        {
            float u = Math.Clamp(t, 0, 0.4f);
            // Four swings of 0.1 s each, peaking at 24 after 0.025 s; the end is set to exactly 0
            // because the float sine would leave a small remainder.
            float x = u >= 0.4f ? 0 : 24 * MathF.Sin(2 * MathF.PI * u / 0.1f);
            return new(Vector2.One, new Vector2(x, 0), 1);
        });
        AnimationClips.Register(MeExpand, 0.5f, t =>
        {
            // Overshoots to 1.2 at 0.35 s, then settles at 1.
            float s = t < 0.35f ? 1.2f * Ease.OutQuad(Math.Max(0, t) / 0.35f) : 1.2f - 0.2f * Ease.InOutQuad(Math.Clamp((t - 0.35f) / 0.15f, 0, 1));
            return new(new Vector2(s, s), Vector2.Zero, 1);
        });
        AnimationClips.Register(BackgroundFade, 0.5f, t => new(Vector2.One, Vector2.Zero, 0.7f * Math.Clamp(t / 0.5f, 0, 1)));
        AnimationClips.Register(Pop, 0.1f, t =>
        {
            float u = Math.Clamp(t / 0.1f, 0, 1);
            // Both halves meet at 1.1, so the peak has no jump.
            float s = 1 + 0.1f * (u < 0.5f ? Ease.OutQuad(u * 2) : 1 - Ease.InQuad((u - 0.5f) * 2));
            return new(new Vector2(s, s), Vector2.Zero, 1);
        });
        AnimationClips.Register(PanelIn, 0.2f, t =>
        {
            float u = Ease.OutQuad(Math.Clamp(t / 0.2f, 0, 1));
            float s = 0.92f + 0.08f * u;
            return new(new Vector2(s, s), Vector2.Zero, u);
        });
        AnimationClips.Register(CoinRise, 0.8f, t =>
        {
            float u = Math.Clamp(t / 0.8f, 0, 1);
            // Rise slows while opacity falls evenly: at 0.4 s the offset is 60 and opacity 0.5.
            return new(Vector2.One, new Vector2(0, 80 * Ease.OutQuad(u)), 1 - u);
        });
    }
}
