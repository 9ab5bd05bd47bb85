using System.Numerics;

namespace Tavirel.Engine.Tests.Animation;

public sealed class CurveAndSmoothingTests
{
    [Theory]
    // A line: exact between and at its keys, held beyond them.
    [InlineData(0f, 0.5f, 60f)]
    [InlineData(0f, -1f, 30f)]
    [InlineData(0f, 2f, 90f)]
    // Flat ends: the cubic's smooth step, 0.5 in the middle, 0.15625 at a quarter.
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(1f, 0.25f, 0.15625f)]
    // Three keys with slopes: the middle key is hit and its slope shapes both sides.
    [InlineData(2f, 1f, 10f)]
    [InlineData(2f, 0.5f, 5.625f)]
    public void A_curve_joins_its_keys_by_their_values_and_slopes(float shape, float time, float expected)
    {
        var curve = shape switch
        {
            0f => AnimationCurve.Linear(0f, 30f, 1f, 90f),
            1f => AnimationCurve.EaseInOut(0f, 0f, 1f, 1f),
            _ => new AnimationCurve(new Keyframe(2f, 0f), new Keyframe(0f, 0f, 0f, 10f), new Keyframe(1f, 10f, 5f, -5f)),
        };

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void A_curve_without_keys_is_zero_and_one_key_is_constant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(0.5f, 7f, 3f, 3f)).Evaluate(12f));
    }

    [Fact]
    public void Smoothing_settles_on_the_target_without_overshoot_and_keeps_its_velocity()
    {
        var position = new Vector3(400f, -100f, 0f);
        var target = new Vector3(0f, 50f, 0f);
        var velocity = Vector3.Zero;
        var frames = 0;
        var previous = Vector3.Distance(position, target);
        while (Vector3.DistanceSquared(position, target) > 0.0001f)
        {
            position = SmoothDamp.Step(position, target, ref velocity, 0.15f, 1f / 60f);
            var distance = Vector3.Distance(position, target);
            Assert.True(distance <= previous, $"frame {frames}: {distance} after {previous}");
            Assert.True(position.X >= 0f, "overshot the target");
            previous = distance;
            frames++;
        }

        // Critically damped with 0.15 s: there in about a second, without ringing.
        Assert.InRange(frames, 30, 75);
        Assert.Equal(position, SmoothDamp.Step(position, new Vector3(10f, 0f, 0f), ref velocity, 0.15f, 0f));

        // A velocity carried in moves the point before the spring turns it.
        var moving = new Vector3(100f, 0f, 0f);
        Assert.True(SmoothDamp.Step(Vector3.Zero, Vector3.Zero, ref moving, 0.15f, 1f / 60f).X > 0f);
    }
}
