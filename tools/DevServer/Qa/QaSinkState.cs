/*
 * Keeps one server's reports in a concurrent queue, so requests can add while others read. Of
 * gives the same state for the same context, and the properties filter the queue by kind.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;

namespace DevServer.Qa;

/// <summary>The reports one server received, in arrival order. Tests reach it through <see cref="Of"/>.</summary>
public sealed class QaSinkState
{
    public const string AssetKind = "asset";
    public const string TextKeyKind = "i18";

    /// <summary>
    /// Keys are held weakly, so a state can be collected along with its context.
    /// </summary>
    private static readonly ConditionalWeakTable<DevServerContext, QaSinkState> sStates = new();

    private readonly ConcurrentQueue<QaReport> mReports = new();

    public static QaSinkState Of(DevServerContext context) => sStates.GetValue(context, _ => new QaSinkState());

    public IReadOnlyList<QaReport> Reports => mReports.ToArray();

    public IEnumerable<string> Assets => mReports.Where(r => r.Kind == AssetKind).Select(r => r.Value);

    public IEnumerable<string> TextKeys => mReports.Where(r => r.Kind == TextKeyKind).Select(r => r.Value);

    internal void Add(QaReport report) => mReports.Enqueue(report);
}
