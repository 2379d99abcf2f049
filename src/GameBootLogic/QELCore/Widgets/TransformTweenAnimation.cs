/*
 * Feeds the base class's from/to tween into an object's transform. On each frame of a pass,
 * TweenAnimation.ApplyValue calls Lerp for an in-between vector and hands it to SetValue, which
 * writes it to the position, rotation or scale chosen by the two public fields.
 */
using System;
using System.Numerics;

namespace GameBootLogic;

/// <summary>A tween of the object's position, rotation (Euler degrees) or scale.</summary>
public sealed class TransformTweenAnimation : TweenAnimation<Vector3>
{
    public enum Property
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }

    /// <summary>World 0, local 1.</summary>
    public enum Space
    {
        World = 0,
        Self = 1,
    }

    public Property property = Property.Position;
    public Space space = Space.World;

    /// <summary>
    /// The clamp also cuts a custom curve's overshoot: a factor of 1.2 still gives b.
    /// </summary>
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected override void SetValue(Vector3 v)
    {
        switch (property)
        {
            case Property.Position when space == Space.World: Transform.Position = v; break;
            case Property.Position when space == Space.Self: Transform.LocalPosition = v; break;
            // Angles are blended per axis before the quaternion is built, so 350 to 10 degrees
            // passes through 180. The factor turns degrees into radians: 90 becomes about 1.5708.
            case Property.Rotation:
                var q = Quaternion.CreateFromYawPitchRoll(v.Y * 0.017453292f, v.X * 0.017453292f, v.Z * 0.017453292f);
                if (space == Space.World) Transform.Rotation = q;
                else if (space == Space.Self) Transform.LocalRotation = q;
                break;
            // Scale is written locally whatever the space field says.
            case Property.Scale: Transform.LocalScale = v; break;
        }
    }
}
