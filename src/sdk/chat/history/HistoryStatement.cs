using System;
using Microsoft.Data.Sqlite;

namespace ORV.Chat;

/// <summary>
/// Work queued for the history store that runs alone, after everything queued before it: a query, a delete, the
/// close. <see cref="Failed"/> runs with what went wrong instead (on the worker, or at once when the store no longer
/// takes work).
/// </summary>
internal sealed record HistoryStatement(Action<SqliteConnection> Work, Action<Exception> Failed);
