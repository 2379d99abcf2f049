using System;
using System.Net.Sockets;

namespace App.Tests;

/// <summary>
/// A loopback TCP door to a real X server's Unix socket that treats each connection (numbered from 1) as the test's
/// rule says: forwarded both ways, closed at once (as one made during the server's reset is), or held open without
/// a byte of answer (as a stopped server, or one that queues the connection, does). A forwarded connection's answers
/// come <paramref name="answersLate"/> late (a display at the end of a long path).
/// </summary>
public sealed class ForwardingDisplay(string serverSocket, Func<int, ForwardingDisplay.Treatment> rule, TimeSpan answersLate = default) : LoopbackDisplay
{
    public enum Treatment
    {
        Forward,
        Close,
        Hold,
    }

    protected override void Accepted(Socket client, int number)
    {
        switch (rule(number))
        {
            case Treatment.Close:
                client.Dispose();
                break;
            case Treatment.Forward:
                _ = ForwardAsync(client, serverSocket, answersLate);
                break;
        }
    }
}
