using System;
using System.Globalization;
using System.Threading.Tasks;

namespace ORV.Utils;

/// <summary>Asks Android for one runtime permission through "com.orv.sdk.utils.PermissionUtil".</summary>
public static class PermissionUtil
{
    /// <summary>Passes the request on and completes once it is passed; the dialog's outcome is not reported.</summary>
    public static Task RequestPermissionAsync(string? permission, IRationaleProvider? rationaleProvider)
    {
        LogUtil.I?.Log("RequestPermissionAsync Android", "");
        try
        {
            AndroidPermissionUtil.RequestPermission(permission, rationaleProvider);
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError(string.Format(CultureInfo.InvariantCulture, "RequestPermissionAsync Android error:{0}", e.Message));
        }
        return Task.CompletedTask;
    }

    public static class AndroidPermissionUtil
    {
        private sealed class Holder
        {
            public Android.AndroidJavaObject? Clazz;
        }

        private static readonly Engine.RunState<Holder> sRun = new(() => new Holder());

        /// <summary>The Java utility object of the engine run, made on first use (it is looked up again while the class is missing).</summary>
        public static Android.AndroidJavaObject Clazz => sRun.Current.Clazz ??= new Android.AndroidJavaObject("com.orv.sdk.utils.PermissionUtil");

        public static void RequestPermission(string? permission, IRationaleProvider? rationaleProvider)
        {
            LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "AndroidPermissionUtil RequestPermission permissions:{0} rationaleProvider:{1}", permission, rationaleProvider), "");
            Android.AndroidJavaProxy? wrapped = rationaleProvider switch
            {
                null => null,
                RevisionableProvider r => new AndroidRevisionableProvider(r),
                _ => new AndroidRationaleProvider(rationaleProvider),
            };
            Clazz.CallStatic("requestPermission", permission ?? "", wrapped);
        }
    }
}
