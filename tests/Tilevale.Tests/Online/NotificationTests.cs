/*
 * Checks when reminders fire, which ones are pending, and when the invitation to turn
 * notifications on is due. The first two tests call the fire-time calculations with fixed dates.
 * Scheduling calls NotificationManager directly and compares the service's pending list with the
 * JSON file, while InTheGame reaches the same file through the focus events of a launched game.
 * Leaving registers the set and returning removes it together with its file.
 */
using System.Text.Json.Nodes;
using Tilevale.App;
using Tilevale.Framework;
using Tilevale.Online;
using Tilevale.Platform;
using Tilevale.Tests.AppShell;
using Tilevale.Tests.Data;
using Tilevale.Tests.Shared;

namespace Tilevale.Tests.Online;

/// <summary>The reminders' fire times, the one pending set, the file the desktop keeps them in, and the invitation.</summary>
public sealed class NotificationTests
{
    /// <summary>
    /// Slots are 12:30 and 19:30, and a reminder never fires at the moment of leaving. Leaving at
    /// 12:29:59 gives 12:30 the same day; at exactly 12:30:00 it gives 12:30 the next day, yet one
    /// second later it gives 19:30 the same day. From 19:30 on, the next day's 12:30 is used.
    /// </summary>
    [Theory]
    [InlineData("09:00:00", "12:30:00", 0)]
    [InlineData("12:29:59", "12:30:00", 0)]
    [InlineData("12:30:00", "12:30:00", 1)]
    [InlineData("12:30:01", "19:30:00", 0)]
    [InlineData("15:00:00", "19:30:00", 0)]
    [InlineData("19:30:00", "12:30:00", 1)]
    [InlineData("20:00:00", "12:30:00", 1)]
    [InlineData("00:00:00", "12:30:00", 0)]
    public void TheComeBackReminderFiresAtTheNextLunchOrEveningSlot(string left, string fires, int daysLater)
    {
        var day = new DateTime(2024, 5, 1);
        var now = day + TimeSpan.Parse(left, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(day.AddDays(daysLater) + TimeSpan.Parse(fires, System.Globalization.CultureInfo.InvariantCulture),
            NotificationManager.ComeBackFireTime(now));
    }

    [Fact]
    public void DailyRemindersFireAtTheTimeTheRunStarted()
    {
        var started = new DateTime(2024, 5, 1, 8, 15, 42);
        var left = new DateTime(2024, 5, 1, 23, 50, 0);
        // The date comes from the moment of leaving plus d days, the hour and minute from the
        // start of the run, with seconds dropped. Leaving on 1 May at 23:50 after an 08:15:42
        // start gives 2 May 08:15:00 for d = 1.
        var times = NotificationManager.DailyDays.Select(d => NotificationManager.DailyFireTime(left, started, d)).ToList();
        // Days 2 to 31 of May correspond to offsets 1, 2, 3, 4, 5, 7, 10, 15, 20 and 30.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 8, 11, 16, 21, 31 }.Select(d => new DateTime(2024, 5, d, 8, 15, 0)), times);
    }

    public sealed class Scheduling : IDisposable
    {
        private readonly TestGame _game = TestGame.Start();
        private SaveDataFixture _save => _game.Save;

        public void Dispose() => _game.Dispose();

        /// <summary>
        /// Sorted ids from the reminder file. A missing file and an empty array both give an empty
        /// list, so tests that care about the difference check File.Exists themselves.
        /// </summary>
        private static List<int> FileIds()
        {
            string path = FileNotificationService.FilePath;
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsArray().Select(t => (int)t!["id"]!).Order().ToList() : new();
        }

        [Fact]
        public void LeavingWritesOneSetAndComingBackClearsIt()
        {
            var service = NotificationServices.Service;
            // Three rounds of clearing and registering must leave one set; if the clearing failed,
            // ids would repeat or pile up in the comparison below.
            for (int i = 0; i < 3; i++)
            {
                NotificationManager.UnregisterAllNotifications();
                NotificationManager.RegisterNotifications();
            }
            // Daily reminders use 20000 plus their day offset, so the ten offsets give 20001 to
            // 20030; with 20000 itself that makes eleven.
            int[] ids = [20000, 20001, 20002, 20003, 20004, 20005, 20007, 20010, 20015, 20020, 20030];
            Assert.Equal(ids, service.Pending.Select(p => p.Id).Order());
            Assert.Equal(ids, FileIds());
            Assert.All(service.Pending, p => Assert.Equal("Tilevale", p.Notification.Title));
            Assert.All(service.Pending, p => Assert.DoesNotContain("Code/", p.Notification.Text, StringComparison.Ordinal));

            NotificationManager.UnregisterAllNotifications();
            Assert.Empty(service.Pending);
            Assert.False(File.Exists(FileNotificationService.FilePath));

            // With the setting off, registering must add nothing, even though the pending set was
            // just cleared.
            DataMng.Instance.SettingData.Notification = false;
            NotificationManager.RegisterNotifications();
            Assert.Empty(service.Pending);
            Assert.Empty(FileIds());
        }

        private sealed class Permission : INotificationPermission
        {
            public bool Enabled = true;
            public int Registered;
            public void Register() => Registered++;
            public bool IsEnabled() => Enabled;
            public void OpenSystemSetting() { }
        }

        [Fact]
        public void APermissionTurnedOffInTheSystemTurnsTheSettingOffAndTheInvitationComesEveryThreeDays()
        {
            var permission = new Permission();
            NotificationServices.Permission = permission;
            var logic = new TurnOnNotificationLogic();
            logic.RegisterForNotification();
            Assert.Equal(1, permission.Registered);
            // With the permission on, the update leaves the setting on and no invitation is due.
            logic.UpdateSettingNotification();
            Assert.True(DataMng.Instance.SettingData.Notification);
            Assert.False(logic.IsNeedToShow());

            permission.Enabled = false;
            logic.UpdateSettingNotification();
            Assert.False(DataMng.Instance.SettingData.Notification);
            Assert.True(logic.IsNeedToShow());

            var other = DataMng.Instance.OtherData;
            // The interval is in milliseconds. This places the last invitation one minute short of
            // a full interval ago, so it is not yet due; the minute also leaves room for the clock
            // moving on during the test. The next case lies one millisecond past the interval and
            // is due.
            other.TurnNotificationTipTime = DateTimeUtil.Now.AddMilliseconds(-GameConfig.TurnOnNotificationInterval + 60_000);
            Assert.False(logic.IsNeedToShow());
            other.TurnNotificationTipTime = DateTimeUtil.Now.AddMilliseconds(-GameConfig.TurnOnNotificationInterval - 1);
            Assert.True(logic.IsNeedToShow());

            // Enabled is still false here, so the setting comes back on through this call and not
            // through a permission check.
            logic.OpenSettingNotification();
            Assert.True(DataMng.Instance.SettingData.Notification);
        }
    }

    public sealed class InTheGame : IDisposable
    {
        private readonly TestGame _env = TestGame.Start(t => t.Logs(LogLines.Stripped).Launches());

        public void Dispose() => _env.Dispose();

        [Fact]
        public void FocusLossWritesThePendingRemindersAndFocusGainClearsThem()
        {
            var start = _env.LaunchAndStart();
            Assert.False(File.Exists(FileNotificationService.FilePath));
            // Losing focus stands for leaving the game: the reminders must be on disk when the
            // call returns, as the file is read straight after.
            start.OnApplicationFocus(false);
            var rows = JsonNode.Parse(File.ReadAllText(FileNotificationService.FilePath))!.AsArray();
            Assert.Equal(11, rows.Count);
            // Single also fails if the id occurs twice. Id 20001 is the daily reminder one day
            // ahead, hence the offset 1 in the expected time.
            var daily = rows.Single(r => (int)r!["id"]! == 20001)!;
            var expected = NotificationManager.DailyFireTime(DateTimeUtil.Now, GameStart.GameStartTime, 1);
            // The file keeps fire times as text to the second, without a fraction or time zone, so
            // the comparison is by string.
            Assert.Equal(expected.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), (string)daily["fireTime"]!);
            start.OnApplicationFocus(true);
            Assert.False(File.Exists(FileNotificationService.FilePath));
        }
    }
}
