/*
 * Connects C# diagnoses and configuration to the Android diagnosis manager, exchanging data as
 * JSON text. AddDiagnose registers a diagnosis with a listener; when Java calls that listener, the
 * diagnosis runs and each result is sent back as a Java object. The record of accepted diagnoses
 * and the cached manager class belong to the run's instance. Without the manager class, operations
 * return false or null.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using ORV;
using ORV.Utils;

namespace sdkorv.Runtime.Diagnose;

/// <summary>Bridge to the Android network-diagnosis manager ("com.orv.aics.diagnose.AICSDiagnoseManager").</summary>
public sealed class SDKDiagnose
{
    public const string JavaClassName = "com.orv.aics.diagnose.AICSDiagnoseManager";
    public const string LabelID = "id";
    public const string LabelType = "type";
    public const string LabelTitle = "title";
    public const string LabelSource = "source";
    public const string LabelData = "data";
    public const string LabelUI = "ui";
    public const string LabelKey = "key";
    public const string LabelMessage = "message";
    public const string LabelUrls = "urls";
    public const string LabelDuration = "duration";
    public const string LabelSize = "size";
    public const string LabelStartTime = "startTime";
    public const string LabelSort = "sort";
    public const string LabelDiagnose = "diagnose";
    public const string LabelSucceed = "succeed";

    public delegate void DiagnoseUpdate(DiagnoseResult? result);

    /// <summary>
    /// Holds only diagnoses the Java side accepted; AddDiagnose uses it to refuse duplicates.
    /// </summary>
    private readonly List<Diagnose> diagnoses = new();
    private Android.AndroidJavaClass? mManager;

    private SDKDiagnose() { }

    private static readonly Engine.RunState<SDKDiagnose> sRun = new(() => new SDKDiagnose());

    /// <summary>One per engine run: its diagnoses and the Java manager are the run's.</summary>
    public static SDKDiagnose Instance => sRun.Current;

    /// <summary>
    /// A failed creation is logged and leaves the field null, so the next operation tries again.
    /// </summary>
    private Android.AndroidJavaClass? Manager()
    {
        if (mManager != null) return mManager;
        try { mManager = new Android.AndroidJavaClass(JavaClassName); }
        catch (Exception e) { LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Exception get android diagnose sdk instance.{0}", e.Message), ""); }
        return mManager;
    }

    public bool AddDiagnose(Diagnose? diagnose)
    {
        if (diagnose == null) return false;
        var manager = Manager();
        if (manager == null) return false;
        if (diagnoses.Contains(diagnose)) { LogUtil.I?.Log("Fail add diagnose while diagnose already exist.", ""); return false; }
        // Total has to be set before adding. A FixedResultDiagnose built from an empty list has
        // Total 0 and is refused.
        if (diagnose.Total <= 0) { LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Fail add diagnose while total of diagnose is less than 0.{0}", diagnose.Total), ""); return false; }
        // Reading NativeIdentifyId creates the id on first use and keeps it, so RemoveDiagnose can
        // later send the same one.
        string text = MiniJSON.Serialize(new Dictionary<string, object?>
        {
            [LabelSize] = diagnose.Total, [LabelSort] = diagnose.ExecuteOrder, [LabelTitle] = diagnose.Name ?? "", [LabelDuration] = diagnose.Duration, [LabelID] = diagnose.NativeIdentifyId,
        });
        LogUtil.I?.Log("Add diagnose into native." + text, "");
        // Recorded only after Java accepts, so a refused diagnosis can be offered again.
        bool accepted = manager.CallStatic<bool>("addDiagnose", text, new ExecuteListener(diagnose));
        if (accepted) diagnoses.Add(diagnose);
        return accepted;
    }

    public bool RemoveDiagnose(Diagnose? diagnose)
    {
        var manager = Manager();
        if (manager == null) return false;
        // Reads the stored nativeIdentifyId and not NativeIdentifyId, whose getter would invent an
        // id Java has never seen. A diagnosis whose id was never created therefore stops here.
        if (diagnose != null && string.IsNullOrWhiteSpace(diagnose.nativeIdentifyId))
        {
            LogUtil.I?.Log("Fail remove diagnose while nativeIdentifyId is null or empty.", "");
            return false;
        }
        // A null diagnosis skips the check above and sends an empty id.
        bool removed = manager.CallStatic<bool>("removeDiagnose", diagnose?.nativeIdentifyId ?? "");
        // Dropped from the record too, so the same diagnosis can be added again.
        if (removed && diagnose != null) diagnoses.Remove(diagnose);
        return removed;
    }

    /// <summary>
    /// Returns Java's answer; a null config is sent as an empty string.
    /// </summary>
    public bool SetConfig(DiagnoseConfig? config)
    {
        var manager = Manager();
        if (manager == null) return false;
        // Changes the caller's object: its address list is rebuilt, so the servers in use at this
        // moment are the ones sent.
        config?.RefreshOrvServerUrls();
        return manager.CallStatic<bool>("setConfig", config == null ? "" : MiniJSON.Serialize(config));
    }

    /// <summary>
    /// Reads the Java configuration through its toString text and parses that, so the returned
    /// object is a separate copy; edits take effect only after SetConfig. Null covers a missing
    /// manager, blank text and text that does not parse.
    /// </summary>
    public DiagnoseConfig? GetConfig()
    {
        var manager = Manager();
        if (manager == null) return null;
        // Released on leaving the method; the text is taken out before that.
        using var config = manager.CallStatic<Android.AndroidJavaObject?>("getConfig");
        string? text = config?.Call<string?>("toString");
        if (string.IsNullOrWhiteSpace(text)) return null;
        var dict = CommonUtil.String2dict(text, null);
        return dict == null ? null : new DiagnoseConfig(dict);
    }

    public bool StartDiagnose(bool showConfirm)
    {
        var manager = Manager();
        return manager != null && manager.CallStatic<bool>("startDiagnose", CommonUtil.GetAndroidCurrentActivity(), showConfirm);
    }

    /// <summary>The Android side's diagnosis-execution listener: runs the diagnosis on the Java thread.</summary>
    private sealed class ExecuteListener : Android.AndroidJavaProxy
    {
        private readonly Diagnose mDiagnose;

        public ExecuteListener(Diagnose diagnose) : base("com.orv.aics.diagnose.listener.IDiagnoseExecuteListener") => mDiagnose = diagnose;

        /// <summary>
        /// Exceptions from the diagnosis are logged here and not passed on to the Java caller.
        /// Results delivered before the exception stay delivered.
        /// </summary>
        public void onExecuteDiagnose(object? context, object? configuration, object? manager, Android.AndroidJavaObject? update)
        {
            try
            {
                // The lambda is the diagnosis's only way back to Java. It runs once for each
                // reported result, so a FixedResultDiagnose with three results causes three
                // onDiagnoseResultUpdate calls.
                mDiagnose.OnExecute(result =>
                {
                    // Without a Java receiver the diagnosis still runs, but its results are
                    // dropped.
                    if (update == null) return;
                    // A null result is sent as a Java result built from empty text. The C# wrapper
                    // is released after the update call, once Java has received the object.
                    using var javaResult = new Android.AndroidJavaObject("com.orv.aics.diagnose.Result", result == null ? "" : MiniJSON.Serialize(result));
                    update.Call("onDiagnoseResultUpdate", javaResult);
                });
            }
            catch (Exception e)
            {
                LogUtil.I?.Log("Exception execute diagnose.e=" + e.Message, "");
            }
        }
    }
}
