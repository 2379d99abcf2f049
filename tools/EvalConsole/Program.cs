using System;
using System.Text;
using EvalConsole;

Console.InputEncoding = Encoding.UTF8;
Console.OutputEncoding = Encoding.UTF8;
// The socket library logs to the engine console; the session shows only answers and errors.
Engine.Debug.DefaultLogHandler.WriteToStandardOutput = false;
var editor = new LineEditor();
return EvalConsoleApp.Run(args, editor.ReadLine, Console.Out, Console.Error);
