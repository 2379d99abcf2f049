using System.Collections.Generic;

namespace Net.Common
{
    /// <summary>Process-wide queue of idle pooled memory streams.</summary>
    public static class MemoryStreamPool
    {
        private static readonly Queue<PooledMemoryStream> poolQueue = new Queue<PooledMemoryStream>();
        private static readonly object s_LockHelper = new object();

        public static PooledMemoryStream Get()
        {
            PooledMemoryStream? stream = null;
            lock (s_LockHelper)
            {
                if (poolQueue.Count > 0)
                {
                    stream = poolQueue.Dequeue();
                    stream.IsIdle = false;
                }
            }
            return stream ?? new PooledMemoryStream();
        }

        /// <summary>Rewinds and queues the stream; a stream that is already idle is left alone.</summary>
        public static void Release(PooledMemoryStream? stream)
        {
            if (stream == null)
            {
                return;
            }
            lock (s_LockHelper)
            {
                if (stream.IsIdle)
                {
                    return;
                }
                stream.Position = 0;
                stream.SetLength(0);
                stream.IsIdle = true;
                poolQueue.Enqueue(stream);
            }
        }

        internal static int Count
        {
            get
            {
                lock (s_LockHelper)
                {
                    return poolQueue.Count;
                }
            }
        }
    }
}
