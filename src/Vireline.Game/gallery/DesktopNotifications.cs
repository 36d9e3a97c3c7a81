using System.Diagnostics;
using System.Text.Json;
using Vireline.Engine;

namespace Vireline.Gallery;

/// <summary>One scheduled daily reminder.</summary>
public sealed record ScheduledNotification(string title, string body, DateTime firstDelivery, TimeSpan repeat)
{
    /// <summary>The next delivery at or after <paramref name="now"/>.</summary>
    public DateTime NextAt(DateTime now)
    {
        if (now <= firstDelivery || repeat <= TimeSpan.Zero) return firstDelivery;
        long periods = (long)Math.Ceiling((now - firstDelivery).Ticks / (double)repeat.Ticks);
        return firstDelivery + TimeSpan.FromTicks(repeat.Ticks * periods);
    }
}

/// <summary>
/// The game's daily reminders on the desktop. While the game runs, a reminder that falls due is shown
/// through the desktop's notification service ("notify-send"); where there is none it is written to the
/// log instead. The schedule is kept in "data/notifications.json" of the data folder so it can be inspected.
/// </summary>
public sealed class DesktopNotifications : Behaviour
{
    private static DesktopNotifications? instance;
    private static readonly List<ScheduledNotification> schedule = new();
    private static readonly Dictionary<ScheduledNotification, DateTime> nextDue = new();

    /// <summary>The notification service is ready (the in-game layer always is).</summary>
    public static bool IsInitialized => true;

    /// <summary>The current schedule.</summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled => schedule;

    /// <summary>Cancels every pending reminder and forgets delivered ones.</summary>
    public static void CancelAll()
    {
        schedule.Clear();
        nextDue.Clear();
        Save();
    }

    /// <summary>Schedules a reminder first shown after <paramref name="delay"/>, then every <paramref name="repeat"/>.</summary>
    public static void Schedule(string title, string body, TimeSpan delay, TimeSpan repeat)
    {
        var item = new ScheduledNotification(title, body, GameServices.Current.Now() + delay, repeat);
        schedule.Add(item);
        nextDue[item] = item.firstDelivery;
        EnsureRunner();
        Save();
    }

    /// <summary>The first delivery of a reminder at <paramref name="hour"/>:<paramref name="minute"/>: today while the hour is still ahead, else tomorrow.</summary>
    public static DateTime FirstDelivery(DateTime now, int hour, int minute)
    {
        var today = now.Date.AddHours(hour).AddMinutes(minute);
        return now.Hour < hour ? today : today.AddDays(1);
    }

    /// <summary>Forgets the schedule and the runner (tests).</summary>
    public static void Reset()
    {
        schedule.Clear();
        nextDue.Clear();
        instance = null;
    }

    private static void EnsureRunner()
    {
        if (instance is not null && instance) return;
        var holder = new ScreenObject("DesktopNotifications");
        ScreenObject.DontDestroyOnLoad(holder);
        instance = holder.AddComponent<DesktopNotifications>();
    }

    protected override void Update() => DeliverDue(GameServices.Current.Now());

    /// <summary>Shows every reminder that has fallen due by <paramref name="now"/> once, and moves it to its next day.</summary>
    public static void DeliverDue(DateTime now)
    {
        foreach (var item in schedule)
        {
            if (!nextDue.TryGetValue(item, out var due) || due > now) continue;
            if (!GameServices.Current.DeliverNotification(item.title, item.body)) Log.Info("[Notification] " + item.title + ": " + item.body);
            nextDue[item] = item.repeat > TimeSpan.Zero ? item.NextAt(now.AddTicks(1)) : DateTime.MaxValue;
        }
    }

    private static void Save()
    {
        try
        {
            var dir = Path.Combine(Application.persistentDataPath, "data");
            Directory.CreateDirectory(dir);
            var rows = schedule.Select(s => new { s.title, s.body, first = s.firstDelivery.ToString("o"), repeatHours = s.repeat.TotalHours });
            if (!AtomicFile.TryWrite(Path.Combine(dir, "notifications.json"), JsonSerializer.SerializeToUtf8Bytes(rows), out var error))
                Log.Warning("[Notification] could not record the schedule: " + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Notification] could not record the schedule: " + e.Message);
        }
    }

    /// <summary>Shows a notification through "notify-send"; false when it cannot run.</summary>
    internal static bool DeliverWithNotifySend(string title, string body)
    {
        try
        {
            var psi = new ProcessStartInfo("notify-send") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--app-name=" + Application.productName);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add(body);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
