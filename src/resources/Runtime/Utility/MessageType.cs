/*
 * Severity levels that HelpAttribute stores beside its text; Info is its default.
 */
namespace QEL.ResourceManagement;

public enum MessageType
{
    None = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
