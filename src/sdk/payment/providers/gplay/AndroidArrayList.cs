/*
 * Holds a Java list to which whole Java lists can be appended and which can be handed on as a raw
 * object.
 */
using System;
using Android;

namespace ORV;

/// <summary>A thin wrapper of a Java "java.util.ArrayList".</summary>
public class AndroidArrayList
{
    private readonly AndroidJavaObject? _nativeArray;

    /// <summary>
    /// The size is an initial capacity, so the list starts empty; negatives become 0 because
    /// ArrayList rejects them.
    /// </summary>
    public AndroidArrayList(int size = 0) => _nativeArray = new AndroidJavaObject("java.util.ArrayList", Math.Max(size, 0));

    public bool AddAll(AndroidJavaObject? list) => list != null && _nativeArray != null && _nativeArray.Call<bool>("addAll", list);

    public int Size() => _nativeArray?.Call<int>("size") ?? -1;

    public void Clear() => _nativeArray?.Call("clear");

    public AndroidJavaObject? GetNativeAndroidJavaObject() => _nativeArray;
}
