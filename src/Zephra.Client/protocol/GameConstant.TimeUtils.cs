using Zephra.Client.Platform;

namespace Zephra.Client.Protocol;

public sealed partial class GameConstant
{
    /// <summary>Wall time for the protocol, read through the scene's clock.</summary>
    public static class TimeUtils
    {
        // RunStatics puts these statics back between tests.
        static TimeUtils() => RunStatics.Own(typeof(TimeUtils));

        /// <summary>The clock read by <see cref="CurrentTimeMillis"/>; the session sets its scene's clock when it is created.</summary>
        public static IClock? Clock { get; set; }

        /// <summary>
        /// Whole milliseconds since 1970-01-01 00:00 UTC, the elapsed time truncated toward zero.
        /// Used to make room names unique. Before a session exists it reads the system's time provider.
        /// </summary>
        public static long CurrentTimeMillis()
        {
            var now = Clock?.Now ?? TimeProvider.System.GetUtcNow();
            return (now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / TimeSpan.TicksPerMillisecond;
        }
    }
}
