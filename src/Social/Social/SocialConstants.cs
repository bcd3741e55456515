/*
 * Gives the social services one source of fixed text, so a value used in several classes stays the
 * same. SocialDataStore joins the store keys into preference names, SocialOps passes the timeout
 * key and its default to SocialUtils.RemoteTimeout, and the messages reach callers as plain error
 * strings. These are compile-time constants, so an assembly using them keeps the old value until
 * it is rebuilt.
 */
namespace DravikCity.Social;

/// <summary>Log tags, messages, store keys and remote keys of the social services, each written once.</summary>
public static class SocialConstants
{
    public static class Tags
    {
        public const string Social = "Social";
        public const string StoreJson = "TournamentDataStoreInternalJson";
        public const string Store = "TournamentDataStoreInternal";
        public const string Team = "TEAM";
        public const string TeamApi = "TeamApi";
    }

    public static class Messages
    {
        public const string MultipleInit = "Multiple init requested";
        public const string ResponseIsNull = "Response is null";
        public const string ErrorCodeIsNull = "Error code is null";
        public const string ErrorParsingResponse = "Error parsing response, error: ";
        public const string NoResponseText = "the request has no response text";

        /// <summary>A finished profile answer that carried no profile; the stored profile is kept.</summary>
        public const string NoProfileInAnswer = "The answer holds no player profile";

        /// <summary>
        /// Given when SocialUtils.IsPathId rejects an id, before the player cache is read or a
        /// request is sent.
        /// </summary>
        public const string EmptySocialId = "No social id given";
        public const string CoreNotStarted = "The core SDK has not started";
        public const string ChatStartFailed = "Chat start failed: ";
    }

    public static class Store
    {
        /// <summary>
        /// Prefix put before a record's key with no separator: the own profile lies under
        /// "SocialDataStorePlayerDataStoreKey". Changing either part makes Load miss profiles
        /// already saved.
        /// </summary>
        public const string MainKey = "SocialDataStore";
        public const string PlayerDataStoreKey = "PlayerDataStoreKey";
    }

    public static class RemoteKeys
    {
        public const string PlayerTimeout = "social_player_timeout";
        public const int PlayerTimeoutDefault = 5;
        public const string TeamChatEnabled = "quorvane_team_chat_enabled";
        public const string ChatEnabled = "quorvane_chat_enabled";
    }
}

/// <summary>Sort orders of social lists.</summary>
public static class Filter
{
    public const string ByDate = "date";
    public const string ByName = "name";
}
