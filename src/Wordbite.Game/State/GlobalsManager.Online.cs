using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Records;

namespace Wordbite.Game.State;

/// <summary>The online half of the shared state: hosted services, analytics, sign-in and the player's record.</summary>
public sealed partial class GlobalsManager
{
    /// <summary>The hosted database's root; none until <see cref="InitFirebaseConn"/> runs (only while online).</summary>
    public DatabaseReference? dbRef;

    /// <summary>The hosted service suite of this run (<see cref="HostedServices.IsOffline"/>: none, always offline).</summary>
    public HostedServices HostedServices => Services.HostedServices;

    public IAnalytics Analytics => Services.Analytics;

    /// <summary>The key of this app's branch of the database: "app" + <see cref="selectedAppID"/>, e.g. "app19".</summary>
    public string AppBranchKey => BranchKey(selectedAppID);

    /// <summary>The key of app <paramref name="appId"/>'s branch of the database, e.g. "app19".</summary>
    public static string BranchKey(int appId) => "app" + appId.ToString(CultureInfo.InvariantCulture);

    // Analytics ----------------------------------------------------------------------------

    /// <summary>Logs an event without parameter (the screen events). Logged whether or not the game is online.</summary>
    public void LogEvent(string name) => Analytics.LogEvent(name);

    /// <summary>Logs an event with one string parameter.</summary>
    public void LogEvent(string name, string parameterName, string value) => Analytics.LogEvent(name, parameterName, value);

    /// <summary>Logs an event with one integer parameter.</summary>
    public void LogEvent(string name, string parameterName, int value) => Analytics.LogEvent(name, parameterName, value);

    public void SetUserProperty(string name, string value) => Analytics.SetUserProperty(name, value);

    /// <summary>"myNewLevelOpened" with "level" = <paramref name="level"/>, then "currentlevel" = the same as text.</summary>
    public void LogNewLevelOpened(int level)
    {
        LogEvent(AnalyticsEvents.NewLevelOpened, AnalyticsEvents.ParamLevel, level);
        SetUserProperty(AnalyticsEvents.PropertyCurrentLevel, level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"myNewAchievementComplete" with "achievementLevel", then "currentAchievement" = the same as text.</summary>
    public void LogNewAchievementComplete(int achievement)
    {
        LogEvent(AnalyticsEvents.NewAchievementComplete, AnalyticsEvents.ParamAchievementLevel, achievement);
        SetUserProperty(AnalyticsEvents.PropertyCurrentAchievement, achievement.ToString(CultureInfo.InvariantCulture));
    }

    // Connection and sign-in ---------------------------------------------------------------

    /// <summary>Longest wait, in seconds of game time, for the answer to a later home opening's check: the network ping's limit.</summary>
    public const double RetryCheckSeconds = 2.0;

    /// <summary>The launch screen found the hosted services unavailable: later home openings look again (<see cref="RetryHostedServices"/>).</summary>
    public bool launchedOffline;

    private int retryNumber;
    private double? retryStartedAt;

    // The home opening that follows the launch has the launch's own check behind it.
    private bool firstOpeningAfterLaunch = true;

    /// <summary>
    /// Called by the home screen on each opening of a run that started without the hosted services,
    /// but the first, which the launch's own check has just served: one dependency check, whose
    /// answer counts only within <see cref="RetryCheckSeconds"/>. When it finds them available the
    /// game goes online as a first start would: the database's root, the sign-in (which creates the
    /// record when none is stored yet), and <paramref name="wentOnline"/> for the screen. A check
    /// still running from a moment ago is not doubled.
    /// </summary>
    public void RetryHostedServices(Action wentOnline)
    {
        if (useFirebase || !launchedOffline || HostedServices is null || Stage is null) return;
        if (firstOpeningAfterLaunch)
        {
            firstOpeningAfterLaunch = false;
            return;
        }
        double now = Stage.Clock.Time;
        if (retryStartedAt is double running && now - running < RetryCheckSeconds) return;
        retryStartedAt = now;
        int number = ++retryNumber;
        try
        {
            HostedServices.CheckDependencies(status =>
            {
                // An answer to a check given up on, or one that took longer than the limit, is ignored.
                if (number != retryNumber) return;
                retryStartedAt = null;
                if (useFirebase || status != DependencyStatus.Available || Stage.Clock.Time - now > RetryCheckSeconds) return;
                useFirebase = true;
                launchedOffline = false;
                Log.Info("The hosted services answer now; the game goes online.");
                InitFirebaseConn();
                SignInAnonymously();
                wentOnline();
            });
        }
        catch (Exception e)
        {
            retryStartedAt = null;
            Log.Warning($"The hosted services' check failed: {e.Message}");
        }
    }

    /// <summary>Takes the database's root reference into <see cref="dbRef"/>. The home screen calls it on every opening while online.</summary>
    public void InitFirebaseConn()
    {
        if (HostedServices.IsOffline)
        {
            Log.Warning("InitFirebaseConn: this run has no hosted services; staying offline.");
            return;
        }
        dbRef = HostedServices.GetRootReference();
    }

    /// <summary>
    /// Signs the player in anonymously (the home screen, on every opening while online). On success,
    /// on the main thread: the id goes to "authID"; with no stored "userID" the record is checked and
    /// written (<see cref="UserProcess"/>), otherwise <see cref="userID"/> comes from the stored one and
    /// nothing is written. A sign-in that fails changes nothing; the next opening tries again.
    /// </summary>
    public void SignInAnonymously()
    {
        if (!useFirebase || HostedServices.IsOffline) return;
        HostedServices.SignInAnonymously(OnSignedIn);
    }

    /// <summary>The sign-in's continuation, on the main thread.</summary>
    internal void OnSignedIn(string id)
    {
        Store.SetString(StoredKeys.AuthID, id);
        string stored = Store.GetString(StoredKeys.UserID, "");
        if (stored.Length == 0)
        {
            UserProcess("anonymous", id, 1, 0, 1, 0);
            userID = id;
        }
        else
        {
            userID = stored;
        }
    }

    // The player's record ------------------------------------------------------------------

    /// <summary>Reads the record users/<paramref name="userId"/> once; when the read succeeds, writes it with <see cref="WriteNewUser"/>.</summary>
    public void UserProcess(string name, string userId, int level, int points, int country, int avatar)
    {
        if (Users() is not { } users || !IsRecordKey(userId)) return;
        users.Child(userId).GetValueOnce(snapshot =>
            WriteNewUser(name, userId, level, points, country, avatar, userExists: snapshot.ChildrenCount > 0));
    }

    /// <summary>
    /// Writes the record with these values (an existing one is overwritten), stamps its "lastUpdate",
    /// keeps the id under "userID" and in <see cref="userID"/>, and logs "myNewUser". A record that
    /// did not exist first counts the player, with an atomic increment of "userCount/value".
    /// </summary>
    public void WriteNewUser(string name, string userId, int level, int points, int country, int avatar, bool userExists)
    {
        if (dbRef is null || !IsRecordKey(userId)) return;
        var branch = dbRef.Child(AppBranchKey);
        if (!userExists)
        {
            // One atomic step on the server, where a read followed by a write would let two players
            // counted at the same moment both write the same number.
            branch.Child(PlayerRecordRules.CounterKey).Child(PlayerRecordRules.CounterValueKey).Increment(1);
        }

        var record = branch.Child(PlayerRecordRules.UsersKey).Child(userId);
        record.SetRawJsonValue(UserJson.Serialize(new User(userId, name, level, points, country, avatar, "")));
        record.Child(PlayerRecordRules.LastUpdateMember).SetServerTimestamp();

        Store.SetString(StoredKeys.UserID, userId);
        userID = userId;

        LogEvent(AnalyticsEvents.NewUser, AnalyticsEvents.ParamCreate, userId);
        SetUserProperty(AnalyticsEvents.PropertyMyUserID, userId);
    }

    /// <summary>Writes "points" then "level" to the player's record and stamps it. Callers write only while online.</summary>
    public void WriteFirebasePoints(int level, int points)
    {
        if (OwnRecord() is not { } record) return;
        record.Child(PlayerRecordRules.PointsMember).SetValue(points);
        record.Child(PlayerRecordRules.LevelMember).SetValue(level);
        record.Child(PlayerRecordRules.LastUpdateMember).SetServerTimestamp();
    }

    /// <summary>Writes "username" to the player's record and stamps it, only while online.</summary>
    public void WriteFirebaseUserName(string username)
    {
        if (!useFirebase || OwnRecord() is not { } record) return;
        record.Child(PlayerRecordRules.UsernameMember).SetValue(username);
        record.Child(PlayerRecordRules.LastUpdateMember).SetServerTimestamp();
    }

    /// <summary>Writes "avatar" to the player's record and stamps it, only while online.</summary>
    public void WriteFirebaseAvatar(int avatarID)
    {
        if (!useFirebase || OwnRecord() is not { } record) return;
        record.Child(PlayerRecordRules.AvatarMember).SetValue(avatarID);
        record.Child(PlayerRecordRules.LastUpdateMember).SetServerTimestamp();
    }

    /// <summary>Writes "country" to the player's record and stamps it, only while online.</summary>
    public void WriteFirebaseCountry(int country)
    {
        if (!useFirebase || OwnRecord() is not { } record) return;
        record.Child(PlayerRecordRules.CountryMember).SetValue(country);
        record.Child(PlayerRecordRules.LastUpdateMember).SetServerTimestamp();
    }

    /// <summary>Releases the hosted services and flushes the analytics; at quit. Safe to call twice.</summary>
    public void ReleaseFirebase()
    {
        HostedServices.Release();
        Analytics.Flush();
    }

    partial void ReleaseHostedServices() => ReleaseFirebase();

    private DatabaseReference? Users() => dbRef?.Child(AppBranchKey).Child(PlayerRecordRules.UsersKey);

    /// <summary>
    /// The player's record, or null while none is known to exist: no connection, no <see cref="userID"/>
    /// yet, or a <see cref="userID"/> whose record has not been written by this install (the sign-in
    /// sets the id before the existence check answers). Writing then would start a record of stray
    /// fields that the check would take for an existing player, who would never be counted.
    /// </summary>
    private DatabaseReference? OwnRecord()
    {
        if (dbRef is null || string.IsNullOrEmpty(userID)) return null;
        if (Store.GetString(StoredKeys.UserID, "") != userID) return null;
        if (!IsRecordKey(userID)) return null;
        return Users()!.Child(userID);
    }

    private bool IsRecordKey(string? userId)
    {
        if (DatabaseKeys.IsValid(userId)) return true;
        // A damaged or edited settings file must not steer writes outside a player's record.
        Log.Warning($"\"{userId}\" is not a usable user id; the player's record is left alone.");
        return false;
    }
}
