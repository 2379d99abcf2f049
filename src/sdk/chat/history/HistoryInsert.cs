/*
 * Carries one message's column values to the history store and the outcome back: Stored or Fail
 * completes Answer, and whichever comes first wins.
 */
using System.Globalization;
using System.Threading.Tasks;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>A message queued for the history store, answered once its transaction has ended.</summary>
internal sealed class HistoryInsert
{
    public HistoryInsert(object[] values, long dbid)
    {
        Values = values;
        Dbid = dbid;
    }

    public object[] Values { get; }

    public long Dbid { get; }

    /// <summary>
    /// Continuations are queued instead of run inside Stored or Fail, so an awaiting caller's code
    /// does not hold up the thread that answers.
    /// </summary>
    public TaskCompletionSource<Reply<string>> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Stored() =>
        Answer.TrySetResult(new Reply<string>(true, OrvCodes.Success, string.Format(CultureInfo.InvariantCulture, "Success SaveMessage local orv chat message dbid={0}", Dbid)));

    public void Fail(string error)
    {
        LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "Exception save message to orv.db failed, ex: {0}; sql = {1} dbid={2}", error, HistorySql.InsertSql, Dbid));
        // The first argument is true here too, as in Stored; the code and text tell failure from
        // success.
        Answer.TrySetResult(new Reply<string>(true, OrvCodes.Failure, string.Format(CultureInfo.InvariantCulture, "Fail SaveMessage local orv chat message dbid={0}, ex:{1}", Dbid, error)));
    }
}
