/*
 * Each transform stores its pose relative to its parent, and world position and rotation are
 * worked out through the chain of parents on every read. The parent field and the parent's child
 * list describe the same link from both ends, so SetParent and DetachForDestroy change them
 * together. SetParent also moves the object in or out of its scene's root list. LocalScale is
 * stored but takes no part in world position or rotation.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine;

/// <summary>Place in the object tree: parent, ordered children, position and rotation.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> mChildren = new();
    private Transform? mParent;
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;

    public Transform? Parent => mParent;

    public int ChildCount => mChildren.Count;

    public Transform GetChild(int index) => mChildren[index];

    /// <summary>
    /// This is the live list, not a copy: re-parenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => mChildren;

    /// <summary>The descendant reached by a '/'-separated path of child names (first match at each step), or null.</summary>
    public Transform? Find(string path)
    {
        Transform t = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.mChildren.Count && next == null; i++)
                if (t.mChildren[i].GameObject.Name == part) next = t.mChildren[i];
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.mParent != null) t = t.mParent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set => mLocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set => mLocalRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 Position
    {
        // With a parent at (10,0,0) turned 90 degrees about Y, local (0,0,1) turns to (1,0,0) and
        // gives world (11,0,0).
        get => mParent == null ? mLocalPosition : mParent.Position + Vector3.Transform(mLocalPosition, mParent.Rotation);
        set => mLocalPosition = mParent == null ? value : Vector3.Transform(value - mParent.Position, Quaternion.Inverse(mParent.Rotation));
    }

    public Quaternion Rotation
    {
        get => mParent == null ? mLocalRotation : mParent.Rotation * mLocalRotation;
        // The parent's inverse goes on the left so that it cancels in the getter, where parent *
        // (inverse * value) gives value back.
        set => mLocalRotation = mParent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(mParent.Rotation) * value);
    }

    /// <summary>The object's +Z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set
        {
            // A vector this short has no usable direction and normalizing zero gives NaN, so the
            // rotation stays as it is.
            if (value.LengthSquared() < 1e-12f) return;
            Rotation = FromTo(Vector3.UnitZ, Vector3.Normalize(value));
        }
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to refuse itself as parent.
        for (var t = this; t != null; t = t.mParent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents, keeping the world position and rotation.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == mParent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        // World values are computed through mParent, so they must be read before the link changes.
        var position = Position;
        var rotation = Rotation;
        var scene = go.Scene;

        if (mParent != null) mParent.mChildren.Remove(this);
        else scene?.RemoveRoot(go);

        mParent = parent;
        if (parent != null) parent.mChildren.Add(this);
        else (scene ?? SceneManager.ActiveScene).AddRoot(go);

        if (worldPositionStays)
        {
            // The setters now work against the new parent. Without this step the local values stay
            // and the object moves with its new parent's pose.
            Position = position;
            Rotation = rotation;
        }
        bool isActive = go.ActiveInHierarchy;
        if (wasActive != isActive) go.NotifyHierarchyActive(isActive);
    }

    internal void DetachForDestroy()
    {
        if (mParent != null)
        {
            mParent.mChildren.Remove(this);
            mParent = null;
        }
    }

    internal void CopyPoseFrom(Transform other)
    {
        mLocalPosition = other.mLocalPosition;
        mLocalRotation = other.mLocalRotation;
        LocalScale = other.LocalScale;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        // Nearly parallel vectors have a cross product near zero, which gives no axis. Opposite
        // ones fail likewise, so the next line takes a half turn about Y, which is perpendicular
        // to the +Z its caller passes.
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
