/*
 * Holds the figures that StreamingGroup fills in during a run and offers them as a string map or
 * as one line of text. The group sets the plan and start time first, updates counts and bytes as
 * it goes, and derives duration and speed at the end. Being a struct, a value read from the group
 * is a snapshot that does not follow the run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace QEL.ResourceManagement;

/// <summary>Figures of one run of a streaming group.</summary>
public struct StreamingGroupDownloadInfo
{
    public int bundleCount;
    public int remainBundleCount;
    /// <summary>
    /// Includes bundles found already available when their turn came.
    /// </summary>
    public int downloadBundleCount;
    public long totalSize;
    public long remainTotalSize;
    /// <summary>
    /// Sum of the latest byte count of each bundle, including the part reported for one that failed
    /// midway.
    /// </summary>
    public long downloadedSize;
    public DateTime beginTime;
    public DateTime endTime;
    /// <summary>
    /// Seconds between beginTime and endTime, so waits for the network and suspensions are
    /// included.
    /// </summary>
    public double useTime;
    public double speedAvg;

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Existing entries under these keys are overwritten and other keys stay, so the caller can
    /// pass a map that already holds data.
    /// </summary>
    public readonly void FillToDictionary(IDictionary<string, string> map)
    {
        var inv = CultureInfo.InvariantCulture;
        map["bundleCount"] = bundleCount.ToString(inv);
        map["remainBundleCount"] = remainBundleCount.ToString(inv);
        map["downloadBundleCount"] = downloadBundleCount.ToString(inv);
        map["totalSize"] = totalSize.ToString(inv);
        map["remainTotalSize"] = remainTotalSize.ToString(inv);
        map["downloadedSize"] = downloadedSize.ToString(inv);
        map["beginTime"] = beginTime.ToString(TimeFormat, inv);
        map["endTime"] = endTime.ToString(TimeFormat, inv);
        map["useTime"] = useTime.ToString(inv);
        map["speedAvg"] = speedAvg.ToString(inv);
    }

    public override readonly string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(256);
        sb.Append("bundleCount=").Append(bundleCount)
          .Append(", remainBundleCount=").Append(remainBundleCount)
          .Append(", downloadBundleCount=").Append(downloadBundleCount)
          .Append(", totalSize=").Append(totalSize)
          .Append(", remainTotalSize=").Append(remainTotalSize)
          .Append(", downloadedSize=").Append(downloadedSize)
          .Append(", beginTime=").Append(beginTime.ToString(TimeFormat, inv))
          .Append(", endTime=").Append(endTime.ToString(TimeFormat, inv))
          .Append(", useTime=").Append(useTime)
          .Append(", speedAvg=").Append(speedAvg);
        return sb.ToString();
    }
}
