using System;
using System.Globalization;

namespace ORV.Chat;

/// <summary>A date-time in a reference, for the game's use.</summary>
public sealed class TimeStampWrapper
{
    public DateTime TimeStamp { get; set; }

    public override string ToString() => TimeStamp.ToString(CultureInfo.InvariantCulture);
}
