using System.IO;

namespace Net.Common
{
    /// <summary>A memory stream that lives in <see cref="MemoryStreamPool"/>; closing or disposing it never invalidates it.</summary>
    public class PooledMemoryStream : MemoryStream
    {
        /// <summary>True while the stream sits in the pool.</summary>
        public bool IsIdle { get; internal set; }

        public override void Close()
        {
        }

        protected override void Dispose(bool disposing)
        {
        }
    }
}
