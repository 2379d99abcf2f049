using System;
using System.Collections.Generic;
using System.Text;

namespace EvalConsole;

/// <summary>
/// Reads one line from an interactive terminal with cursor movement and the session's history
/// (up and down arrows). Piped input is read plainly instead.
/// </summary>
public sealed class LineEditor
{
    private readonly List<string> mHistory = new();

    public IReadOnlyList<string> History => mHistory;

    /// <summary>The line, or null at the end of the input.</summary>
    public string? ReadLine(string prompt)
    {
        // Piped input gets no prompts, so the output holds only the answers.
        if (Console.IsInputRedirected)
            return Console.ReadLine();
        Console.Write(prompt);
        string? line = ReadInteractive(prompt);
        Remember(line);
        return line;
    }

    public void Remember(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        if (mHistory.Count == 0 || mHistory[^1] != line) mHistory.Add(line);
    }

    private string? ReadInteractive(string prompt)
    {
        var buffer = new StringBuilder();
        int cursor = 0;
        int recalled = mHistory.Count;
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            switch (key.Key)
            {
                case ConsoleKey.Enter:
                    Console.WriteLine();
                    return buffer.ToString();
                case ConsoleKey.Backspace:
                    if (cursor > 0) buffer.Remove(--cursor, 1);
                    break;
                case ConsoleKey.Delete:
                    if (cursor < buffer.Length) buffer.Remove(cursor, 1);
                    break;
                case ConsoleKey.LeftArrow:
                    if (cursor > 0) cursor--;
                    break;
                case ConsoleKey.RightArrow:
                    if (cursor < buffer.Length) cursor++;
                    break;
                case ConsoleKey.Home:
                    cursor = 0;
                    break;
                case ConsoleKey.End:
                    cursor = buffer.Length;
                    break;
                case ConsoleKey.UpArrow:
                case ConsoleKey.DownArrow:
                    recalled = Math.Clamp(recalled + (key.Key == ConsoleKey.UpArrow ? -1 : 1), 0, mHistory.Count);
                    buffer.Clear().Append(recalled < mHistory.Count ? mHistory[recalled] : "");
                    cursor = buffer.Length;
                    break;
                default:
                    if (key.Key == ConsoleKey.D && key.Modifiers.HasFlag(ConsoleModifiers.Control) && buffer.Length == 0)
                    {
                        Console.WriteLine();
                        return null;
                    }
                    if (!char.IsControl(key.KeyChar)) buffer.Insert(cursor++, key.KeyChar);
                    break;
            }
            Redraw(prompt, buffer, cursor);
        }
    }

    private static void Redraw(string prompt, StringBuilder buffer, int cursor)
    {
        // Back to the line's start, rewrite it, clear what is left of a longer line, then place the cursor.
        Console.Write("\r" + prompt + buffer + "\u001b[K");
        int back = buffer.Length - cursor;
        if (back > 0) Console.Write("\u001b[" + back + "D");
    }
}
