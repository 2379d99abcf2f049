/*
 * Names a test collection that xUnit runs beside no other collection.
 */
namespace Network.Tests.Common;

[CollectionDefinition("Byte order", DisableParallelization = true)]
public class ByteOrderCollection
{
}
