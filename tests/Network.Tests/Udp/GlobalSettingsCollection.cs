/*
 * Names a test collection that xUnit runs in parallel with no other.
 */
namespace Network.Tests.Udp;

[CollectionDefinition("Global settings", DisableParallelization = true)]
public class GlobalSettingsCollection
{
}
