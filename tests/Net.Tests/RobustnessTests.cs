/*
 * Throws malformed, oversized, excessive and unconnected traffic at a server run by Harness and
 * checks that ordinary clients are still served. RawPeer works below the real client: Connect
 * hands its polling to the harness, sends a hello and waits for Welcome, after which a test can
 * Send arbitrary bytes. The abuse tests end in AssertStillServing, which needs two clients already
 * in one room. One test swaps the roles and lets a fake server send noise to a real client, and
 * the last checks the cause a client reports when its connection ends.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using RuaLivre.Net;

namespace RuaLivre.Net.Tests;

/// <summary>A bare LiteNetLib peer that speaks the handshake and then sends whatever the test likes.</summary>
sealed class RawPeer : IDisposable
{
    public readonly EventBasedNetListener Listener = new();
    public readonly NetManager Net;
    public NetPeer? Peer;
    public DisconnectReason? DisconnectedWith;
    /// <summary>The cause the server attached to the disconnect, if any.</summary>
    public DisconnectCause? Cause;
    public readonly List<byte[]> Received = new();

    public RawPeer(IPAddress? bind = null, int updateTime = 1)
    {
        Net = new NetManager(Listener) { UpdateTime = updateTime, IPv6Enabled = false, AutoRecycle = true };
        Listener.PeerDisconnectedEvent += (_, info) =>
        {
            DisconnectedWith = info.Reason;
            // The first byte of the attached data is taken as the cause; with no data Cause stays
            // null while DisconnectedWith is still set.
            if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0) Cause = (DisconnectCause)info.AdditionalData.GetByte();
        };
        Listener.NetworkReceiveEvent += (_, r, _, _) =>
        {
            // AutoRecycle takes the reader back once the handler returns, so the bytes are copied
            // out here before they are kept.
            var m = r.GetRemainingBytes();
            // Counted before the cap on Received applies, so Count stays right after the list is
            // full. An empty message has no type byte and is stored without being counted.
            if (m.Length > 0) _counts[m[0]]++;
            if (Received.Count < 10_000) Received.Add(m);
        };
        if (bind != null) Net.Start(bind, IPAddress.IPv6Any, 0); else Net.Start();
    }

    readonly int[] _counts = new int[256];
    /// <summary>Messages of this type received so far (the first 10,000 are kept in <see cref="Received"/>).</summary>
    public int Count(MsgType type) => _counts[(byte)type];

    /// <summary>
    /// Writes the magic string and then the version, as raw bytes with no length in front. A test
    /// passes another version, such as 999, to be refused.
    /// </summary>
    public static NetDataWriter Hello(ushort version = NetProtocol.Version)
    {
        var w = new NetDataWriter();
        w.Put(new PacketWriter().Str(NetProtocol.Magic).UShort(version).ToArray());
        return w;
    }

    /// <summary>
    /// The poll is registered before dialling, because neither the connection nor Welcome is
    /// noticed until PollEvents runs. A refused hello makes the wait fail, so tests of refusals
    /// dial by hand.
    /// </summary>
    public void Connect(Harness h, NetDataWriter? hello = null)
    {
        h.AlsoPoll(Net.PollEvents);
        Peer = Net.Connect(new IPEndPoint(IPAddress.Loopback, h.Port), hello ?? Hello());
        // Like the real client, speak only once the server has filed the peer and said so.
        h.WaitUntil(() => Peer!.ConnectionState == ConnectionState.Connected && Count(MsgType.Welcome) > 0, "raw peer welcomed");
    }

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Peer!.Send(data, method);

    public void Dispose() => Net.Stop();
}

public sealed class RobustnessTests : IDisposable
{
    /// <summary>
    /// Disposed from front to back. NewHarness inserts at the front and the others append, so the
    /// server goes down before the peers and clients connected to it.
    /// </summary>
    readonly List<IDisposable> _owned = new();
    public void Dispose() { foreach (var d in _owned) d.Dispose(); }

    Harness NewHarness(ServerLimits? limits = null)
    {
        var h = new Harness(limits);
        _owned.Insert(0, h);
        return h;
    }

    RawPeer NewRaw()
    {
        var p = new RawPeer();
        _owned.Add(p);
        return p;
    }

    /// <summary>
    /// Waiting for the lobby reply gives a second greeting time to show up: Welcome must come
    /// first, hold nothing but its type byte, and still have a count of one after JoinedLobby.
    /// </summary>
    [Fact]
    public void The_server_greets_each_connection_once_before_anything_else()
    {
        var h = NewHarness();
        var raw = NewRaw();
        raw.Connect(h);
        raw.Send(new PacketWriter().Type(MsgType.JoinLobby).ToArray());
        h.WaitUntil(() => raw.Count(MsgType.JoinedLobby) == 1, "lobby answered");
        Assert.Equal((byte)MsgType.Welcome, raw.Received[0][0]);
        Assert.Single(raw.Received[0]);
        Assert.Equal(1, raw.Count(MsgType.Welcome));
    }

    /// <summary>
    /// Checks old and new members: b must receive a call from a, and a newcomer must get into the
    /// same room. The marker must be new to the test, since b.Rpcs keeps earlier calls and an old
    /// match would end the wait at once.
    /// </summary>
    static void AssertStillServing(Harness h, TestClient a, TestClient b, string marker)
    {
        a.C.Rpc(0, marker, RpcTarget.Others);
        h.WaitUntil(() => b.Rpcs.Any(r => r.Method == marker), $"{marker} delivered after the abuse");
        var late = h.Join("late-" + marker, a.C.Room!.Name);
        Assert.True(late.C.InRoom);
        Assert.True(h.Server.IsRunning);
    }

    /// <summary>
    /// Templates for the fuzz test to damage. Each must be at least two bytes long, because the cut
    /// length is drawn from 1 to Length - 1 and the flipped position skips the type byte.
    /// </summary>
    static IEnumerable<byte[]> ValidMessages()
    {
        yield return new PacketWriter().Type(MsgType.SetNickname).Str("fuzz").ToArray();
        yield return new PacketWriter().Type(MsgType.Rpc).Int(0).Byte(1).Int(0).Byte(0).Str("Fuzz").Byte(2).Byte(1).Int(5).Byte(4).Str("x").ToArray();
        yield return new PacketWriter().Type(MsgType.Instantiate).Int(300001).Str("Moto").Vec3(default).Quat(default).Bool(true).Bytes([1, 2, 3]).ToArray();
        yield return new PacketWriter().Type(MsgType.Stream).VarUInt(300001 << 1 | 1).VarUInt(3).Byte(0).Byte(9).Byte(9).ToArray();
        var props = new PacketWriter().Type(MsgType.SetRoomProperties);
        Values.WriteProps(props, new Dictionary<string, object?> { ["k"] = 1.5f });
        yield return props.ToArray();
        var create = new PacketWriter().Type(MsgType.CreateRoom).Str("Fuzz").Byte(4).Bool(true).Bool(true);
        Values.WriteProps(create, new Dictionary<string, object?>());
        Values.WriteStrings(create, []);
        yield return create.Str(null).Bool(false).ToArray();
    }

    [Fact]
    public void Random_truncated_and_oversized_packets_are_dropped_and_the_server_keeps_serving()
    {
        // Rates this high keep the throttle out of the way, so the messages reach the parser
        // instead of being dropped as a flood.
        var h = NewHarness(new ServerLimits { MessagesPerSecond = 1e6, MessageBurst = 1e6, BytesPerSecond = 1e9, ByteBurst = 1e9 });
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var raw = NewRaw();
        raw.Connect(h);
        raw.Send(new PacketWriter().Type(MsgType.JoinRoom).Str("Sala").Str(null).Bool(false).ToArray());
        h.WaitUntil(() => h.Server.FindRoomForTests("Sala")!.PlayerCount == 3, "raw peer in the room");

        var rng = new Random(1234);
        var valid = ValidMessages().ToArray();
        var types = Enum.GetValues<MsgType>().Select(t => (byte)t).ToArray();
        var methods = new[] { DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableOrdered, DeliveryMethod.Unreliable, DeliveryMethod.Sequenced, DeliveryMethod.ReliableUnordered };
        for (int i = 0; i < 3000; i++)
        {
            byte[] msg;
            switch (i % 4)
            {
                case 0: // noise
                    msg = new byte[rng.Next(1, 300)];
                    rng.NextBytes(msg);
                    break;
                case 1: // a known type followed by noise
                    msg = new byte[rng.Next(1, 80)];
                    rng.NextBytes(msg);
                    msg[0] = types[rng.Next(types.Length)];
                    break;
                // The cut keeps 1 to Length - 1 bytes. Half the time a full copy with one changed
                // byte replaces it: xor with 1 to 255 cannot leave the byte as it was, and index 0
                // is spared so the type stays known. The clone keeps the shared template intact
                // for later rounds.
                case 2: // a valid message cut short or with a flipped byte
                    var v = valid[rng.Next(valid.Length)];
                    msg = v[..rng.Next(1, v.Length)];
                    if (rng.Next(2) == 0) { msg = (byte[])v.Clone(); msg[rng.Next(1, msg.Length)] ^= (byte)rng.Next(1, 256); }
                    break;
                default: // oversized
                    msg = new byte[rng.Next(Limits.MaxMessage + 1, 40_000)];
                    rng.NextBytes(msg);
                    msg[0] = (byte)MsgType.Rpc;
                    break;
            }
            // LiteNetLib splits large packets only for ReliableOrdered and ReliableUnordered and
            // throws for the other methods when a packet exceeds the MTU, so anything over 1000
            // bytes goes reliably.
            var method = msg.Length > 1000 ? DeliveryMethod.ReliableOrdered : methods[rng.Next(methods.Length)];
            raw.Send(msg, method);
            if (i % 100 == 0) h.PollAll();
        }
        raw.Send(new PacketWriter().Type(MsgType.SetNickname).Str("done").ToArray());
        // Either end is accepted: the ordered queue has been acknowledged, or the peer has been
        // cut off.
        h.WaitUntil(() => raw.Peer!.GetPacketsCountInReliableQueue(0, true) == 0 || raw.DisconnectedWith != null, "raw peer drained", 15_000);
        h.WaitForLog("dropped");

        AssertStillServing(h, a, b, "AfterFuzz");
        Assert.DoesNotContain(h.ServerLog, l => l.Contains("server loop error"));
    }

    [Fact]
    public void Garbage_from_unconnected_sockets_and_bad_handshakes_is_ignored()
    {
        var h = NewHarness();
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var rng = new Random(99);
        using (var udp = new UdpClient(AddressFamily.InterNetwork))
        {
            var target = new IPEndPoint(IPAddress.Loopback, h.Port);
            for (int i = 0; i < 3000; i++)
            {
                var d = new byte[rng.Next(1, 1500)];
                rng.NextBytes(d);
                if (i % 3 == 0) d[0] = (byte)rng.Next(0, 20); // looks like a LiteNetLib header
                udp.Send(d, d.Length, target);
            }
        }

        var badHello = new NetDataWriter();
        badHello.Put([1, 2, 3]);
        // Three bytes that are no hello, a well-formed hello with a wrong version, and an empty
        // one. Each must be answered with a rejection; a mere timeout would give another reason
        // and fail.
        var hellos = new[] { badHello, RawPeer.Hello(version: 999), new NetDataWriter() };
        foreach (var hello in hellos)
        {
            var raw = NewRaw();
            h.AlsoPoll(raw.Net.PollEvents);
            raw.Peer = raw.Net.Connect(new IPEndPoint(IPAddress.Loopback, h.Port), hello);
            h.WaitUntil(() => raw.DisconnectedWith != null, "bad handshake refused");
            Assert.Equal(DisconnectReason.ConnectionRejected, raw.DisconnectedWith);
        }
        AssertStillServing(h, a, b, "AfterGarbage");
    }

    [Fact]
    public void A_flooding_peer_is_throttled_and_logged_while_others_are_served()
    {
        // With 50 messages a second and a burst of 100, the 2000 calls below far exceed the
        // allowance. The upper bound of 200 leaves room for the burst and two seconds of refill:
        // 100 + 2 * 50.
        var h = NewHarness(new ServerLimits { MessagesPerSecond = 50, MessageBurst = 100 });
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var raw = NewRaw();
        raw.Connect(h);
        raw.Send(new PacketWriter().Type(MsgType.JoinRoom).Str("Sala").Str(null).Bool(false).ToArray());
        var spam = new PacketWriter().Type(MsgType.Rpc).Int(0).Byte((byte)RpcTarget.Others).Int(0).Byte(0).Str("Spam").Byte(0).ToArray();
        for (int i = 0; i < 2000; i++) raw.Send(spam);
        h.WaitForLog("flood from");
        AssertStillServing(h, a, b, "AfterFlood");
        Assert.InRange(b.Rpcs.Count(r => r.Method == "Spam"), 1, 200);
    }

    [Fact]
    public void Client_drops_malformed_server_messages_and_keeps_working()
    {
        var listener = new EventBasedNetListener();
        var fake = new NetManager(listener) { UpdateTime = 1, IPv6Enabled = false };
        _owned.Add(new Stopper(fake));
        fake.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        listener.ConnectionRequestEvent += r => r.Accept();
        var rng = new Random(7);
        // Runs inside fake.PollEvents. The messages share one ordered channel, so Welcome arrives
        // before the noise and the final JoinedLobby after it.
        listener.PeerConnectedEvent += peer =>
        {
            peer.Send([(byte)MsgType.Welcome], DeliveryMethod.ReliableOrdered);
            for (int i = 0; i < 500; i++)
            {
                var d = new byte[rng.Next(1, 200)];
                rng.NextBytes(d);
                if (i % 2 == 0) d[0] = (byte)(101 + rng.Next(17));
                peer.Send(d, DeliveryMethod.ReliableOrdered);
            }
            peer.Send(new PacketWriter().Type(MsgType.JoinedLobby).ToArray(), DeliveryMethod.ReliableOrdered);
        };

        var client = new TestClient("victim");
        _owned.Add(client.C);
        client.C.Connect("127.0.0.1", fake.LocalPort);
        // No harness is involved, so the loop polls both ends itself. An exception from the
        // client's Poll would leave the loop and fail the test; the deadline ends it if the lobby
        // is not reached.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!client.C.InLobby && DateTime.UtcNow < until)
        {
            fake.PollEvents();
            client.C.Poll(); // must never throw
            Thread.Sleep(1);
        }
        Assert.True(client.C.InLobby);
        Assert.True(client.C.IsConnected);
        Assert.Contains(client.Log, l => l.StartsWith("dropped message from server"));
    }

    [Theory]
    [InlineData("client", DisconnectCause.ClientRequest)]
    [InlineData("shutdown", DisconnectCause.ServerShutdown)]
    [InlineData("version", DisconnectCause.VersionMismatch)]
    [InlineData("nobody", DisconnectCause.ConnectFailed)]
    public void Disconnects_report_their_cause(string how, DisconnectCause expected)
    {
        var h = NewHarness();
        var c = new TestClient("c");
        _owned.Add(c.C);
        h.AlsoPoll(c.C.Poll);
        c.C.ConnectTimeoutMs = 1000;
        // Read before the server may be stopped: the nobody case still needs a port to dial, one
        // where the server no longer listens.
        int port = h.Port;
        if (how == "version") c.C.VersionToSend = NetProtocol.Version + 1;
        if (how == "nobody") h.Server.Stop();
        c.C.Connect("127.0.0.1", port);
        // Only these two cases get as far as a connection. For the others a wait on IsConnected
        // would run out.
        if (how is "client" or "shutdown")
        {
            h.WaitUntil(() => c.C.IsConnected, "connected");
            if (how == "client") c.C.Disconnect(); else h.Server.Stop();
        }
        h.WaitUntil(() => c.DisconnectedWith != null, "disconnected");
        Assert.Equal(expected, c.DisconnectedWith);
        Assert.False(c.C.IsConnected);
    }

    sealed class Stopper(NetManager m) : IDisposable
    {
        public void Dispose() => m.Stop();
    }
}
