namespace RateLimiting;

/// <summary>The limiter's clock: monotonic microseconds, and a wait that always lasts until its deadline.</summary>
public interface ISleepingStopwatch
{
    long ReadMicros();

    void SleepMicrosUninterruptibly(long micros);
}
