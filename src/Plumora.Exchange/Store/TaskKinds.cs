/*
 * Binds the code shared by both order types to their records through one static TaskKind each for
 * likes and follows. Read converts a decoded map and Decoder the stored JSON, so both must accept
 * the same entry shape. CountDown changes the record it is given.
 */
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;

namespace Plumora.Exchange.Store;

internal static class TaskKinds
{
    public static readonly TaskKind<VideoTikTok> Likes = new()
    {
        Collection = StoreLayout.LikeTasks,
        ChangeKind = StarsChange.Like,
        Stars = StarAmounts.STARS_PER_LIKE_TASK,
        Read = VideoTikTok.FromMap,
        Decoder = new EntryDecoder<VideoTikTok>(),
        ToMap = like => like.ToMap(),
        ItemOf = like => like.Url,
        IdentityOf = TikTokNames.VideoIdentity,
        CreatorOf = like => like.CreatorId,
        IsPro = like => like.IsPro,
        DoneList = done => done.LikedAlready,
        ToTask = like => new TaskToDo(like.Url, like.CreatorId, TaskType.Like),
        Left = like => like.LikesLeft,
        CountDown = like => --like.LikesLeft,
    };

    public static readonly TaskKind<FollowTask> Follows = new()
    {
        Collection = StoreLayout.FollowTasks,
        ChangeKind = StarsChange.Follow,
        Stars = StarAmounts.STARS_PER_FOLLOW_TASK,
        Read = FollowTask.FromMap,
        Decoder = new EntryDecoder<FollowTask>(),
        ToMap = follow => follow.ToMap(),
        ItemOf = follow => follow.CreatorId,
        IdentityOf = TikTokNames.Canonical,
        CreatorOf = follow => follow.CreatorId,
        IsPro = follow => follow.IsPro,
        DoneList = done => done.FollowedAlready,
        ToTask = follow => new TaskToDo(TikTokNames.ProfileLink(follow.CreatorId ?? ""), follow.CreatorId, TaskType.Follow),
        Left = follow => follow.FollowersLeft,
        CountDown = follow => --follow.FollowersLeft,
    };
}
