/*
 * Runs one multiplayer room on the server: it admits members, checks their requests and relays
 * what passes to the others. A caller asks CanJoin, then Join, hands in-room messages to Handle
 * and ends with Leave. Objects and buffered calls go into _buffer, under a room cap and a shared
 * byte budget, for replay to joiners. Stream data is queued on the sender's RoomMember until
 * FlushStreams packs it for each receiver. Members, views and buffer are changed without locks, so
 * calls must not overlap, and ReleaseBuffer is due when the room closes.
 */
using System.Numerics;
using LiteNetLib;

namespace RuaLivre.Net;

/// <summary>How a room reaches one of its members; the room knows nothing else about the connection.</summary>
internal interface IRoomPeer
{
    /// <summary>False when the message could not be sent (too big, connection gone); nothing throws.</summary>
    bool Send(byte[] message, DeliveryMethod method);
    /// <summary>Largest message that goes out in one unreliable packet to this peer.</summary>
    int MaxUnreliable { get; }
    void Close(DisconnectCause cause);
    void Warn(string line);
}

internal sealed class RoomMember(int actor, string nickname, IRoomPeer peer, long joinOrder)
{
    /// <summary>
    /// Key of the member in the room, and the quotient that its view ids must give when divided by
    /// ViewsPerActor.
    /// </summary>
    public readonly int Actor = actor;
    /// <summary>Actor numbers come back into use, so the oldest member is the one that joined first.</summary>
    public readonly long JoinOrder = joinOrder;
    public string Nickname = nickname;
    public readonly IRoomPeer Peer = peer;
    /// <summary>Stream entries of this member waiting for the room's next stream tick, and where each ends.</summary>
    public readonly PacketWriter PendingStream = new(256);
    /// <summary>
    /// Running totals, not lengths: entries of 10, 15 and 20 bytes give 10, 25, 45, so entry i
    /// starts where entry i - 1 ends.
    /// </summary>
    public readonly List<int> PendingEnds = new();
}

/// <summary>
/// One room's whole state and traffic. It talks only to its own members and reports listing changes
/// upward, so rooms can later live in separate processes behind one lobby.
/// </summary>
internal sealed class ServerRoom
{
    /// <summary>
    /// Id keeps naming the creator through its quotient by ViewsPerActor, while Owner moves with
    /// Transfer, so the two can point to different members.
    /// </summary>
    sealed class ViewRecord(int id, int owner)
    {
        public readonly int Id = id;
        public int Owner = owner;
    }

    enum EntryKind { Instantiate, Rpc }

    /// <summary>A buffered instantiate or call, replayed to joiners in the order it was made.</summary>
    sealed class Entry
    {
        public EntryKind Kind;
        /// <summary>
        /// Sender decides whose leaving removes the entry. Transfer rewrites it so that the entry
        /// follows the view's new owner.
        /// </summary>
        public int ViewId, Sender;
        public string Name = "";
        public Vector3 Pos;
        public Quaternion Rot;
        public byte[]? Data;
        public RpcFlags Flags;
        public byte[] Args = [];
        /// <summary>
        /// The cost charged to the budgets, an estimate with characters counted as one each: a
        /// 5-character name with 100 bytes of arguments costs 32 + 5 + 100 = 137. It must not
        /// change while the entry is buffered, or the amount given back would differ from the
        /// amount added.
        /// </summary>
        public int Size => 32 + Name.Length + (Data?.Length ?? 0) + Args.Length;
    }

    public string Name { get; }
    /// <summary>
    /// Join sends this as a single byte, so it has to stay within 255.
    /// </summary>
    public int MaxPlayers { get; }
    public bool IsOpen { get; private set; }
    public bool IsVisible { get; private set; }
    public bool Locked => _password != null;
    public int PlayerCount => _members.Count;
    /// <summary>
    /// 0 while the room is empty, otherwise the number of a present member: Join sets it for the
    /// first one and Leave moves it on.
    /// </summary>
    public int MasterActor { get; private set; }
    /// <summary>Who created the room, for the per-address cap.</summary>
    public object? CreatorAddress { get; init; }

    readonly Dictionary<string, object?> _props;
    readonly List<string> _lobbyKeys;
    readonly PasswordHash? _password;
    /// <summary>
    /// Sorted by actor number, which is not the order of joining once numbers are reused; JoinOrder
    /// holds that.
    /// </summary>
    readonly SortedDictionary<int, RoomMember> _members = new();
    /// <summary>
    /// Holds only views made through Instantiate. Scene views have no record here, and OwnerOf
    /// works out their owner from the id.
    /// </summary>
    readonly Dictionary<int, ViewRecord> _views = new();
    readonly List<Entry> _buffer = new();
    readonly ServerLimits _limits;
    readonly Action<ServerRoom> _listingChanged;
    /// <summary>
    /// Shared with whoever passed it in, so each byte added here must be released again through
    /// RemoveFromBuffer.
    /// </summary>
    readonly ByteBudget _allBuffers;
    /// <summary>
    /// Numbers that have been given out and returned; FreeActor turns to them only once the fresh
    /// ones have run out.
    /// </summary>
    readonly Queue<int> _freedActors = new();
    int _nextActor = 1;
    /// <summary>
    /// _bufferBytes is the sum of Size over _buffer, kept in step by AddToBuffer and
    /// RemoveFromBuffer, which should stay the only places that change the list's contents.
    /// </summary>
    long _joinOrder, _bufferBytes;

    internal PasswordHash? PasswordForTests => _password;

    /// <summary>
    /// Called on the first stream entry accepted after a flush, to ask for a FlushStreams;
    /// _streamsQueued holds back repeats.
    /// </summary>
    readonly Action<ServerRoom> _streamsPending;

    public ServerRoom(string name, int maxPlayers, bool open, bool visible, Dictionary<string, object?> props,
        List<string> lobbyKeys, PasswordHash? password, ServerLimits limits, Action<ServerRoom> listingChanged, ByteBudget allBuffers,
        Action<ServerRoom>? streamsPending = null)
    {
        Name = name; MaxPlayers = maxPlayers; IsOpen = open; IsVisible = visible;
        // The dictionary and the list are kept, not copied, and SetProperties later edits the
        // dictionary in place, so the caller should not go on using it for anything else.
        _props = props; _lobbyKeys = lobbyKeys; _password = password;
        _limits = limits; _listingChanged = listingChanged; _allBuffers = allBuffers;
        // With no callback a do-nothing one stands in, so Stream can call it without a null check.
        _streamsPending = streamsPending ?? (_ => { });
    }

    /// <summary>Why these properties may not be the room's (null when they may): what a join snapshot and a listing can carry.</summary>
    public static string? CheckProperties(IReadOnlyDictionary<string, object?> props, IEnumerable<string> lobbyKeys)
    {
        int all = Values.Size(props);
        if (all > Limits.MaxRoomPropertyBytes) return $"properties take {all} bytes, at most {Limits.MaxRoomPropertyBytes}";
        // Lobby keys that have no property are skipped, so a key may be listed before its value is
        // set.
        int listed = Values.Size(lobbyKeys.Where(props.ContainsKey).Select(k => new KeyValuePair<string, object?>(k, props[k])));
        if (listed > Limits.MaxListedPropertyBytes) return $"listed properties take {listed} bytes, at most {Limits.MaxListedPropertyBytes}";
        // SetProperties looks for the word "finite" in the returned text to pick its refusal code,
        // so only this message may contain it.
        if (!Values.AllFinite(props.Values)) return "a property is not a finite number";
        return null;
    }

    /// <summary>
    /// Runs lazily: values are read from _props while the caller enumerates, in the order of the
    /// lobby keys, and keys without a property are left out.
    /// </summary>
    public IEnumerable<KeyValuePair<string, object?>> ListedProperties()
    {
        foreach (var k in _lobbyKeys)
            if (_props.TryGetValue(k, out var v)) yield return new(k, v);
    }

    internal PasswordHash? Password => _password;

    /// <summary>Whether a joiner may come in now; the password is checked apart, off the server thread.</summary>
    public RoomFailure CanJoin()
    {
        if (!IsOpen) return RoomFailure.RoomClosed;
        // A room can be full below MaxPlayers, when no actor number is free. The call only peeks,
        // so asking does not use a number up.
        if (_members.Count >= MaxPlayers || FreeActor(take: false) == 0) return RoomFailure.RoomFull;
        return RoomFailure.None;
    }

    /// <summary>
    /// A number for a joiner: fresh ones first, then freed ones, oldest first, whose view ids no live view still uses.
    /// 0 when none is free.
    /// </summary>
    int FreeActor(bool take)
    {
        // Both limits hold, the configured one and the protocol's, and the lower wins: with 100
        // and 50, fresh numbers stop after 50.
        if (_nextActor <= Math.Min(_limits.MaxActorNumber, Limits.MaxActor)) return take ? _nextActor++ : _nextActor;
        for (int i = 0; i < _freedActors.Count; i++)
        {
            int a = _freedActors.Dequeue();
            // A view given away outlives its creator and keeps an id from the creator's range.
            // Handing that number out again would let the new member ask for ids that are still
            // taken.
            if (!_members.ContainsKey(a) && !_views.Keys.Any(id => id / NetProtocol.ViewsPerActor == a))
            {
                if (!take) _freedActors.Enqueue(a);
                return a;
            }
            // An unusable number goes to the back, so the count stays the same, the loop looks at
            // each number once, and a pass that finds nothing leaves the order as it was.
            _freedActors.Enqueue(a);
        }
        return 0;
    }

    /// <summary>
    /// Adds a member (checks done by <see cref="CanJoin"/>): snapshot, then the buffer in order, then live traffic.
    /// Null, with nothing changed, when the snapshot could not be sent.
    /// </summary>
    public RoomMember? Join(IRoomPeer peer, string nickname, bool created)
    {
        int actor = FreeActor(take: true);
        if (actor == 0) return null;
        var m = new RoomMember(actor, nickname, peer, ++_joinOrder);
        // Kept in a local until the snapshot is sent, so a failed send leaves MasterActor alone.
        // The first member in an empty room becomes master.
        int master = _members.Count == 0 ? actor : MasterActor;

        var w = new PacketWriter(256).Type(MsgType.Joined).Bool(created).Str(Name)
            .Byte((byte)MaxPlayers).Bool(IsOpen).Bool(IsVisible).Bool(Locked);
        Values.WriteStrings(w, _lobbyKeys);
        Values.WriteProps(w, _props);
        // The joiner is not in _members yet, hence the + 1 here and the Append below. Sorting is
        // needed because a reused number may be lower than those present.
        w.Int(m.Actor).Int(master).UShort((ushort)(_members.Count + 1));
        foreach (var o in _members.Values.Append(m).OrderBy(o => o.Actor)) w.Int(o.Actor).Str(o.Nickname);
        // Sent before the member is added, so no broadcast can reach the joiner ahead of its
        // snapshot.
        if (!peer.Send(w.ToArray(), DeliveryMethod.ReliableOrdered))
        {
            // Without this, each failed join would use up an actor number for good.
            ReleaseActor(actor);
            return null;
        }
        _members.Add(m.Actor, m);
        MasterActor = master;

        // Same reliable ordered delivery as the snapshot, so the joiner knows the room before its
        // objects, and an object before the calls made on it.
        foreach (var e in _buffer)
        {
            peer.Send(e.Kind == EntryKind.Instantiate ? InstantiatedMsg(e) : RpcMsg(e.Sender, e.ViewId, e.Flags, e.Name, e.Args),
                DeliveryMethod.ReliableOrdered);
        }

        // The joiner is left out because its snapshot already lists it.
        Broadcast(new PacketWriter(32).Type(MsgType.PlayerEntered).Int(m.Actor).Str(m.Nickname).ToArray(), except: m.Actor);
        _listingChanged(this);
        return m;
    }

    void ReleaseActor(int actor)
    {
        // The newest fresh number is simply taken back: after handing out 5, _nextActor is 6 and
        // returns to 5. Any other number joins the freed queue.
        if (actor == _nextActor - 1) _nextActor--;
        else _freedActors.Enqueue(actor);
    }

    public void Leave(RoomMember m)
    {
        // A second call for a member already gone does nothing, which matters after a kick, where
        // CloseConnection calls this before closing the peer.
        if (!_members.Remove(m.Actor)) return;
        _freedActors.Enqueue(m.Actor);
        // The longest-present member takes over. This has to come before the message below, which
        // carries the new master's number.
        if (m.Actor == MasterActor) MasterActor = _members.Count == 0 ? 0 : _members.Values.MinBy(o => o.JoinOrder)!.Actor;
        // Goes by current owner: views the member gave away stay, and views it was given go with
        // it.
        var removed = _views.Values.Where(v => v.Owner == m.Actor && !IsSceneView(v.Id)).Select(v => v.Id).ToList();
        foreach (var id in removed) _views.Remove(id);
        var gone = removed.ToHashSet();
        // Drops what the member sent, even on other members' views, and what anyone sent on the
        // removed views, so a later joiner gets no call for an object that no longer exists.
        RemoveFromBuffer(e => e.Sender == m.Actor || gone.Contains(e.ViewId));

        var w = new PacketWriter(32).Type(MsgType.PlayerLeft).Int(m.Actor).Int(MasterActor).UShort((ushort)removed.Count);
        foreach (var id in removed) w.Int(id);
        Broadcast(w.ToArray());
        _listingChanged(this);
    }

    public void Rename(RoomMember m, string nickname)
    {
        m.Nickname = nickname;
        Broadcast(new PacketWriter(32).Type(MsgType.NicknameChanged).Int(m.Actor).Str(nickname).ToArray(), except: m.Actor);
    }

    /// <summary>In-room request of a member. Throws <see cref="ProtocolException"/> on malformed input.</summary>
    public void Handle(RoomMember m, MsgType type, ref PacketReader r)
    {
        // Apart from Stream, each handler reads its whole request before changing anything, so a
        // ProtocolException leaves the room as it was. Stream works entry by entry, and entries
        // queued before the exception stay queued.
        switch (type)
        {
            case MsgType.SetRoomProperties: SetProperties(m, ref r); break;
            case MsgType.SetRoomFlags: SetFlags(m, ref r); break;
            case MsgType.CloseConnection: CloseConnection(m, ref r); break;
            case MsgType.Instantiate: Instantiate(m, ref r); break;
            case MsgType.Destroy: Destroy(m, ref r); break;
            case MsgType.TransferView: Transfer(m, ref r); break;
            case MsgType.Rpc: Rpc(m, ref r); break;
            case MsgType.Stream: Stream(m, ref r); break;
            default: throw new ProtocolException($"unexpected {type} inside a room");
        }
    }

    void SetProperties(RoomMember m, ref PacketReader r)
    {
        var changes = Values.ReadProps(ref r);
        r.End();
        // Like the room's flags, its properties (the listed time and map among them) are the creator's to set.
        if (m.Actor != MasterActor) { Refuse(m, MsgType.SetRoomProperties, Refusal.NotMaster, "only the master client may set room properties"); return; }
        // Only this key is dropped; the other changes in the request still go through.
        if (changes.Remove(NetProtocol.PasswordProperty))
            m.Peer.Warn($"room '{Name}': dropped a '{NetProtocol.PasswordProperty}' property from #{m.Actor}");
        // The checks run on a merged copy, so the request is applied whole or not at all. A null
        // value deletes its key, so a request that removes one property and adds another is judged
        // by the final set.
        var after = new Dictionary<string, object?>(_props);
        foreach (var (k, v) in changes)
            if (v == null) after.Remove(k); else after[k] = v;
        if (after.Count > Limits.MaxProps) { Refuse(m, MsgType.SetRoomProperties, Refusal.TooLarge, "too many properties"); return; }
        if (CheckProperties(after, _lobbyKeys) is { } why)
        {
            Refuse(m, MsgType.SetRoomProperties, why.Contains("finite") ? Refusal.NotFinite : Refusal.TooLarge, why);
            return;
        }
        bool listed = false;
        foreach (var (k, v) in changes)
        {
            if (v == null) _props.Remove(k); else _props[k] = v;
            // The listing is reported only if a lobby key was touched.
            listed |= _lobbyKeys.Contains(k);
        }
        var w = new PacketWriter(64).Type(MsgType.RoomProperties).Int(m.Actor);
        Values.WriteProps(w, changes);
        // Goes to the sender as well, unlike most relayed requests, so the master also learns that
        // its change was accepted.
        Broadcast(w.ToArray());
        if (listed) _listingChanged(this);
    }

    void SetFlags(RoomMember m, ref PacketReader r)
    {
        bool open = r.Bool(), visible = r.Bool();
        r.End();
        if (m.Actor != MasterActor) { Refuse(m, MsgType.SetRoomFlags, Refusal.NotMaster, "only the master client may open or hide the room"); return; }
        IsOpen = open; IsVisible = visible;
        Broadcast(new PacketWriter(8).Type(MsgType.RoomFlags).Bool(open).Bool(visible).ToArray());
        _listingChanged(this);
    }

    void CloseConnection(RoomMember m, ref PacketReader r)
    {
        int target = r.Int();
        r.End();
        if (m.Actor != MasterActor) { Refuse(m, MsgType.CloseConnection, Refusal.NotMaster, $"#{m.Actor} tried to close #{target}"); return; }
        if (target == m.Actor || !_members.TryGetValue(target, out var t)) { Refuse(m, MsgType.CloseConnection, Refusal.NoSuchPlayer, $"no player #{target}"); return; }
        // Leave comes first, so the others hear of the departure and the kicked member is already
        // out of the room when its connection closes.
        Leave(t);
        t.Peer.Close(DisconnectCause.Kicked);
    }

    void Instantiate(RoomMember m, ref PacketReader r)
    {
        int id = r.Int();
        string template = r.Str(Limits.MaxTemplate);
        var pos = r.Vec3();
        var rot = r.Quat();
        byte[]? data = r.Bool() ? r.Bytes(Limits.MaxValueBytes) : null;
        r.End();
        // Each actor owns the ids whose quotient is its number, without the multiple itself: if
        // ViewsPerActor were 1000, actor 3 could create 3001 to 3999. As actor numbers start at 1,
        // scene ids can't be created this way.
        if (id / NetProtocol.ViewsPerActor != m.Actor || id % NetProtocol.ViewsPerActor == 0 || _views.ContainsKey(id) || template.Length == 0)
        {
            Refuse(m, MsgType.Instantiate, Refusal.InvalidRequest, $"view id {id} is not #{m.Actor}'s to create");
            return;
        }
        // A pose that is not a number would spread to whatever meets the object on every client.
        if (!Values.Finite(pos) || !Values.Finite(rot))
        {
            Refuse(m, MsgType.Instantiate, Refusal.NotFinite, $"'{template}' placed at a non-finite pose");
            return;
        }
        if (_views.Count >= _limits.MaxViewsPerRoom || BufferFull(data?.Length ?? 0))
        {
            Refuse(m, MsgType.Instantiate, Refusal.BufferFull, "room holds too many objects");
            return;
        }
        // Counts by current owner, so views received from others use up this allowance and views
        // given away free it.
        if (_views.Values.Count(v => v.Owner == m.Actor) >= _limits.MaxViewsPerActor)
        {
            Refuse(m, MsgType.Instantiate, Refusal.BufferFull, $"#{m.Actor} holds {_limits.MaxViewsPerActor} objects already");
            return;
        }
        // The record must exist before the message is built, because InstantiatedMsg looks up the
        // owner through OwnerOf, which gives -1 for an unknown view.
        _views.Add(id, new ViewRecord(id, m.Actor));
        var e = new Entry { Kind = EntryKind.Instantiate, ViewId = id, Sender = m.Actor, Name = template, Pos = pos, Rot = rot, Data = data };
        AddToBuffer(e);
        Broadcast(InstantiatedMsg(e), except: m.Actor);
    }

    void Destroy(RoomMember m, ref PacketReader r)
    {
        int id = r.Int();
        r.End();
        // Scene views end here too, as they are not in _views.
        if (!_views.TryGetValue(id, out var v)) { Refuse(m, MsgType.Destroy, Refusal.NoSuchView, $"no view {id}"); return; }
        if (v.Owner != m.Actor && m.Actor != MasterActor) { Refuse(m, MsgType.Destroy, Refusal.NotOwner, $"#{m.Actor} may not destroy view {id}"); return; }
        _views.Remove(id);
        // Takes the calls made on the view along with its instantiate, so that joiners are not
        // sent calls for a missing object.
        RemoveFromBuffer(e => e.ViewId == id);
        Broadcast(new PacketWriter(8).Type(MsgType.Destroyed).Int(id).ToArray(), except: m.Actor);
    }

    // Lets a view outlive its creator: whoever holds it now is who it goes with.
    void Transfer(RoomMember m, ref PacketReader r)
    {
        int id = r.Int(), to = r.Int();
        r.End();
        if (!_views.TryGetValue(id, out var v)) { Refuse(m, MsgType.TransferView, Refusal.NoSuchView, $"no view {id}"); return; }
        if (v.Owner != m.Actor && m.Actor != MasterActor) { Refuse(m, MsgType.TransferView, Refusal.NotOwner, $"#{m.Actor} may not give away view {id}"); return; }
        if (!_members.ContainsKey(to)) { Refuse(m, MsgType.TransferView, Refusal.NoSuchPlayer, $"no player #{to}"); return; }
        int old = v.Owner;
        v.Owner = to;
        // If actor 2 gives a view to 3, its entries now count as sent by 3: they survive 2 leaving
        // and go when 3 leaves. Calls that others made on the view keep their sender.
        foreach (var e in _buffer)
            if (e.ViewId == id && e.Sender == old) e.Sender = to;
        Broadcast(new PacketWriter(12).Type(MsgType.ViewOwnerChanged).Int(id).Int(to).ToArray(), except: m.Actor);
    }

    void Rpc(RoomMember m, ref PacketReader r)
    {
        int viewId = r.Int();
        var target = (RpcTarget)r.Byte();
        int targetActor = r.Int();
        var flags = (RpcFlags)r.Byte();
        string method = r.Str(Limits.MaxMethod);
        // A copy of the reader remembers where the arguments start, so the bytes that were just
        // validated can be forwarded as they came instead of being encoded again.
        var argsReader = r;
        var values = Values.ReadArgs(ref r); // validates every argument before anything is forwarded
        r.End();
        byte[] args = argsReader.Rest();
        // A bad header throws, while a well-formed call that breaks a room rule is refused.
        // AllowFromOthers is the only flag bit let through.
        if (!Enum.IsDefined(target) || (flags & ~RpcFlags.AllowFromOthers) != 0 || method.Length == 0)
            throw new ProtocolException("bad call header");
        if (!Values.AllFinite(values)) { Refuse(m, MsgType.Rpc, Refusal.NotFinite, $"'{method}' with a non-finite argument"); return; }

        // View 0 means a call tied to no view, so there is no owner to check.
        if (viewId != 0)
        {
            int owner = OwnerOf(viewId);
            if (owner < 0) { Refuse(m, MsgType.Rpc, Refusal.NoSuchView, $"'{method}' on missing view {viewId}"); return; }
            if (owner != m.Actor && (flags & RpcFlags.AllowFromOthers) == 0)
            {
                Refuse(m, MsgType.Rpc, Refusal.NotOwner, $"'{method}' on view {viewId} from #{m.Actor}, owner #{owner}");
                return;
            }
        }

        bool buffered = target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered;
        // Checked before anything is sent, so a call is not delivered to present members and then
        // missing for later joiners.
        if (buffered && BufferFull(args.Length)) { Refuse(m, MsgType.Rpc, Refusal.BufferFull, "call buffer full"); return; }
        var msg = RpcMsg(m.Actor, viewId, flags, method, args);
        switch (target)
        {
            case RpcTarget.Player:
                if (!_members.TryGetValue(targetActor, out var t)) { Refuse(m, MsgType.Rpc, Refusal.NoSuchPlayer, $"'{method}' to missing #{targetActor}"); return; }
                if (targetActor != m.Actor) t.Peer.Send(msg, DeliveryMethod.ReliableOrdered);
                break;
            case RpcTarget.MasterClient:
                // The lookup can't miss while the sender is a member, since a room with members
                // has one of them as master. The sender is not sent its own call, whatever the
                // target.
                if (MasterActor != m.Actor) _members[MasterActor].Peer.Send(msg, DeliveryMethod.ReliableOrdered);
                break;
            default:
                Broadcast(msg, except: m.Actor);
                break;
        }
        if (buffered)
            AddToBuffer(new Entry { Kind = EntryKind.Rpc, ViewId = viewId, Sender = m.Actor, Name = method, Flags = flags, Args = args });
    }

    void Stream(RoomMember m, ref PacketReader r)
    {
        int n = 0;
        while (!r.AtEnd)
        {
            if (++n > Limits.MaxStreamEntries) throw new ProtocolException("too many stream entries");
            var before = r;
            int id = StreamEntries.ReadId(ref r, m.Actor);
            // The payload is taken before any check, so when an entry is dropped the reader
            // already stands at the next one and the rest of the message is still used.
            var wire = r.Take(StreamEntries.ReadLength(ref r));
            int owner = OwnerOf(id);
            // A missing view gives -1, which matches no actor, so its entries are dropped here as
            // well.
            if (owner != m.Actor)
            {
                m.Peer.Warn($"room '{Name}': stream for view {id} from #{m.Actor} dropped, owner #{owner}");
                continue;
            }
            // A payload that is not in the compact form would spoil the batch it travels in for everyone.
            try { StreamCodec.Decode(wire); }
            catch (ProtocolException e) { m.Peer.Warn($"room '{Name}': stream for view {id} from #{m.Actor} dropped: {e.Message}"); continue; }
            // Cuts the entry again from the copy made before reading, so the id and length go
            // along with the payload and FlushStreams can join entries without encoding them anew.
            var entry = before.Take(before.Remaining - r.Remaining);
            // The cap is per member and tick: with 8100 bytes waiting, an entry of 100 is dropped
            // because 8200 exceeds 8192, but a later one of 50 still fits.
            if (m.PendingStream.Length + entry.Length > MaxPendingStreamBytes)
            {
                m.Peer.Warn($"room '{Name}': stream entries of #{m.Actor} over {MaxPendingStreamBytes} bytes in one tick dropped");
                continue;
            }
            m.PendingStream.Raw(entry);
            m.PendingEnds.Add(m.PendingStream.Length);
            if (!_streamsQueued) { _streamsQueued = true; _streamsPending(this); }
        }
        if (n == 0) throw new ProtocolException("stream message without entries");
    }

    const int MaxPendingStreamBytes = 8 * 1024;
    bool _streamsQueued;
    readonly PacketWriter _streamOut = new(1200);

    /// <summary>
    /// The room's stream tick: every member gets what the others sent since the last tick in one message (more only
    /// when it would not fit one packet), each sender's entries behind its actor number.
    /// </summary>
    public void FlushStreams()
    {
        // Cleared so that the next accepted entry asks for a new flush.
        _streamsQueued = false;
        foreach (var to in _members.Values)
        {
            int max = to.Peer.MaxUnreliable;
            var w = _streamOut.Reset().Type(MsgType.StreamEvent);
            foreach (var from in _members.Values)
            {
                if (from == to || from.PendingEnds.Count == 0) continue;
                var ends = from.PendingEnds;
                var bytes = from.PendingStream.Span;
                int i = 0;
                while (i < ends.Count)
                {
                    int start = i == 0 ? 0 : ends[i - 1];
                    // Header room: actor number and count take at most 3 and 1 bytes here.
                    int room = max - w.Length - 4;
                    // Takes as many whole entries as fit. With max 40 and ends 10, 25, 45, an
                    // empty packet (length 1) has room for 35, so two entries go in. The third, 20
                    // bytes, no longer fits, so the packet is sent and a fresh one takes it.
                    int k = i;
                    while (k < ends.Count && ends[k] - start <= room && k - i < Limits.MaxStreamEntries) k++;
                    if (k == i)
                    {
                        // A length of 1 is the type byte alone. A packet that holds something is
                        // sent and the same entry tried again in an empty one; if it fails there
                        // too it is skipped for this receiver, so the loop always ends.
                        if (w.Length > 1) { Send(to, w); w.Reset().Type(MsgType.StreamEvent); continue; }
                        to.Peer.Warn($"room '{Name}': a stream entry of #{from.Actor} ({ends[i] - start} bytes) does not fit a packet to #{to.Actor}");
                        i++;
                        continue;
                    }
                    w.VarInt(from.Actor).VarInt(k - i).Raw(bytes[start..ends[k - 1]]);
                    i = k;
                }
            }
            if (w.Length > 1) Send(to, w);
        }
        // Cleared only after all receivers are served, since each of them reads the same pending
        // bytes.
        foreach (var m in _members.Values)
        {
            m.PendingStream.Reset();
            m.PendingEnds.Clear();
        }

        // Sequenced delivery may lose a message but does not deliver an older one after a newer
        // one.
        static void Send(RoomMember to, PacketWriter w) => to.Peer.Send(w.ToArray(), DeliveryMethod.Sequenced);
    }

    /// <summary>
    /// Has to be asked before AddToBuffer, which adds without checking.
    /// </summary>
    bool BufferFull(int adding) =>
        _buffer.Count >= _limits.MaxBufferedPerRoom || _bufferBytes + adding > _limits.MaxBufferedBytesPerRoom
        || !_allBuffers.Fits(adding + 64);

    void AddToBuffer(Entry e)
    {
        _buffer.Add(e);
        _bufferBytes += e.Size;
        _allBuffers.Add(e.Size);
    }

    void RemoveFromBuffer(Predicate<Entry> match)
    {
        _buffer.RemoveAll(match);
        // The total is summed anew and the difference released: if 300 bytes shrink to 163, the
        // shared budget gets 137 back, and 0 when nothing matched.
        long before = _bufferBytes;
        _bufferBytes = _buffer.Sum(e => (long)e.Size);
        _allBuffers.Release(before - _bufferBytes);
    }

    /// <summary>Gives back what the buffer held to the server's budget; the room is closing.</summary>
    public void ReleaseBuffer() => RemoveFromBuffer(_ => true);

    /// <summary>
    /// Ids from 1 to ViewsPerActor - 1; 0 and negative ids are no scene views.
    /// </summary>
    static bool IsSceneView(int id) => id > 0 && id < NetProtocol.ViewsPerActor;

    /// <summary>Owner's actor number; scene views belong to the master client; -1 when there is no such view.</summary>
    int OwnerOf(int viewId)
    {
        if (IsSceneView(viewId)) return MasterActor;
        return _views.TryGetValue(viewId, out var v) ? v.Owner : -1;
    }

    byte[] InstantiatedMsg(Entry e)
    {
        // Writes the current owner, not the entry's sender, so a joiner learns who holds the view
        // now.
        var w = new PacketWriter(64).Type(MsgType.Instantiated).Int(e.ViewId).Int(OwnerOf(e.ViewId)).Str(e.Name).Vec3(e.Pos).Quat(e.Rot).Bool(e.Data != null);
        if (e.Data != null) w.Bytes(e.Data);
        return w.ToArray();
    }

    static byte[] RpcMsg(int sender, int viewId, RpcFlags flags, string method, byte[] args) =>
        new PacketWriter(32 + args.Length).Type(MsgType.RpcEvent).Int(sender).Int(viewId).Byte((byte)flags).Str(method).Raw(args).ToArray();

    /// <summary>
    /// Changes nothing in the room; callers return right after it, so a refused request has no
    /// effect on other members.
    /// </summary>
    void Refuse(RoomMember m, MsgType op, Refusal why, string detail)
    {
        m.Peer.Warn($"room '{Name}': refused {op} from #{m.Actor}: {why} ({detail})");
        m.Peer.Send(RefusedMsg(op, why), DeliveryMethod.ReliableOrdered);
    }

    internal static byte[] RefusedMsg(MsgType op, Refusal why) =>
        new PacketWriter(4).Type(MsgType.Refused).Byte((byte)op).Byte((byte)why).ToArray();

    /// <summary>
    /// Actor numbers start at 1, so the default of 0 leaves nobody out. The live member list is
    /// enumerated, so a peer's Send must not cause a Join or Leave before it returns.
    /// </summary>
    void Broadcast(byte[] msg, int except = 0, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var o in _members.Values)
            if (o.Actor != except) o.Peer.Send(msg, method);
    }
}
