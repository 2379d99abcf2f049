/*
 * Turns an exception into its message followed by one line per stack frame, in the form
 * "Namespace.Outer+Inner:Method (String, Int32)". EngineMessageWithStack collects the frames,
 * Build joins them and shortens long stacks, and AppendFrame writes one frame. The exception's
 * type and its inner exceptions are not part of the text.
 */
using System;
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace QEL.Log;

/// <summary>Formats an exception with its stack for the console.</summary>
public static class ExceptionExtensions
{
    private const int KeptFrames = 64;

    public static string EngineMessageWithStack(this Exception? exception, bool withFiles)
    {
        if (exception == null)
            return string.Empty;
        try
        {
            StackFrame[] frames = new StackTrace(exception, withFiles).GetFrames();
            return Build(exception.Message, frames);
        }
        catch (Exception)
        {
            // If reading or formatting the frames fails, the runtime's own stack text is used, so
            // logging one exception does not raise another.
            return exception.Message + "\r\n" + exception.StackTrace;
        }
    }

    /// <summary>The message line, then one line per frame; very long stacks lose their middle.</summary>
    internal static string Build(string message, StackFrame[] frames)
    {
        StringBuilder sb = new StringBuilder(256);
        sb.Append(message).Append('\n');
        int count = frames.Length;
        bool cut = false;
        for (int i = 0; i < count; i++)
        {
            // Keeps the first 65 frames and the last 64, so up to 129 frames appear in full. With
            // 200 frames, indexes 65 to 135 are dropped and one marker line stands for them.
            if (i > KeptFrames && i < count - KeptFrames)
            {
                if (!cut)
                {
                    sb.Append("-------- Cut very long stack --------").Append('\n');
                    cut = true;
                }
                continue;
            }
            AppendFrame(sb, frames[i]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void AppendFrame(StringBuilder sb, StackFrame frame)
    {
        MethodBase? method = frame.GetMethod();
        // A frame may have no method, and a method may have no declaring type; the parts that are
        // missing are left out.
        if (method != null)
        {
            Type? type = method.DeclaringType;
            if (type != null)
            {
                if (!string.IsNullOrEmpty(type.Namespace))
                    sb.Append(type.Namespace).Append('.');
                AddNestedType(sb, type);
            }
            sb.Append(':').Append(method.Name).Append(" (");
            ParameterInfo[] parameters = method.GetParameters();
            for (int p = 0; p < parameters.Length; p++)
            {
                if (p > 0)
                    sb.Append(", ");
                sb.Append(parameters[p].ParameterType.Name);
            }
            sb.Append(')');
        }
        string? file = frame.GetFileName();
        // File details exist only when withFiles was set and debug symbols were found.
        if (!string.IsNullOrEmpty(file))
            sb.Append("(at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
    }

    // Outermost declaring type first, joined by '+'.
    private static void AddNestedType(StringBuilder sb, Type type)
    {
        // The recursion ends at the type that is not nested. Type.Name carries no namespace, so
        // AppendFrame writes that first.
        if (type.DeclaringType != null)
        {
            AddNestedType(sb, type.DeclaringType);
            sb.Append('+');
        }
        sb.Append(type.Name);
    }
}
