/*
 * Samples the registered animation clips at chosen times and checks offset, alpha and scale to
 * three decimals. Each test calls Clips.RegisterAll before it looks a clip up by name.
 */
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.Tests.Ui;

public class ClipsTests
{
    [Theory]
    [InlineData(Clips.WrongWord, 0.025f, 24f, 0f, 1f)]
    [InlineData(Clips.WrongWord, 0.4f, 0f, 0f, 1f)]
    [InlineData(Clips.CoinRise, 0.8f, 0f, 80f, 0f)]
    [InlineData(Clips.PanelIn, 0f, 0f, 0f, 0f)]
    [InlineData(Clips.BackgroundFade, 0.5f, 0f, 0f, 0.7f)]
    public void Clip_curves_at_key_moments(string clip, float t, float x, float y, float alpha)
    {
        Clips.RegisterAll();
        var v = ClipCurves.Evaluate(clip, t);
        Assert.Equal(x, v.offset.X, 3);
        Assert.Equal(y, v.offset.Y, 3);
        Assert.Equal(alpha, v.alpha, 3);
    }

    /// <summary>
    /// The registered length is checked first, then the curve is sampled at exactly that moment,
    /// where the scale must be back at 1 on both axes.
    /// </summary>
    [Theory]
    [InlineData(Clips.Flip, 0.2f)]
    [InlineData(Clips.MeExpand, 0.5f)]
    [InlineData(Clips.Pop, 0.1f)]
    public void Clips_end_where_they_began(string clip, float length)
    {
        Clips.RegisterAll();
        Assert.Equal(length, AnimationClips.Length(clip), 4);
        var end = ClipCurves.Evaluate(clip, length);
        Assert.Equal(1, end.scale.X, 3);
        Assert.Equal(1, end.scale.Y, 3);
    }
}
