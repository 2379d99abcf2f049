using System;

namespace sdkorv.Runtime.Diagnose;

/// <summary>A diagnosis the SDK side runs when the Android diagnosis manager asks for it.</summary>
public abstract class Diagnose
{
    public int Total { get; set; }
    public int ExecuteOrder { get; set; }
    public string? Name { get; set; }
    public long Duration { get; set; }
    public string? nativeIdentifyId { get; set; }

    public string NativeIdentifyId
    {
        get
        {
            if (string.IsNullOrWhiteSpace(nativeIdentifyId)) nativeIdentifyId = "Diagnose_" + GetHashCode() + Guid.NewGuid().ToString("D");
            return nativeIdentifyId;
        }
    }

    public abstract void OnExecute(SDKDiagnose.DiagnoseUpdate? update);
}
