using System;

namespace ORV.Chat;

/// <summary>What a query met that it could not read; counted so that it is logged once.</summary>
internal sealed class HistoryRowDamage
{
    public int Skipped;
    public int WithoutPayload;
    public string? FirstError;

    public void Note(Exception e) => FirstError ??= e.GetType().Name + ": " + e.Message;
}
