/*
 * Checks that a locked room admits only the exact password, that the password, its hash and its
 * salt don't show up in what clients receive, and that guessing is limited by budgets. The
 * server's room holds the hash, which the tests reach through FindRoomForTests, while the lobby
 * sees just the Locked flag. The first two tests finish with AssertNeverSent, which searches the
 * packets each TestClient recorded in Raw. The budget test starts a second Harness because it
 * needs its own limits.
 */
using System.Text;
using RuaLivre.Net;

namespace RuaLivre.Net.Tests;

public sealed class PasswordTests : IDisposable
{
    const string Password = "segredo-123";
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(Password, RoomFailure.None)]
    [InlineData("errado", RoomFailure.WrongPassword)]
    [InlineData("Segredo-123", RoomFailure.WrongPassword)]
    [InlineData("", RoomFailure.WrongPassword)]
    [InlineData(null, RoomFailure.WrongPassword)]
    public void Locked_room_checks_the_typed_password(string? typed, RoomFailure expected)
    {
        var watcher = h.Connect("watcher");
        var host = h.Create("host", "Trancada", new RoomOptions
        {
            Password = Password,
            CustomProperties = { ["time"] = 0 },
            LobbyProperties = { "time" },
        });
        h.WaitUntil(() => watcher.C.RoomList.ContainsKey("Trancada"), "listed");
        var listed = watcher.C.RoomList["Trancada"];
        Assert.True(listed.Locked);
        Assert.Equal(["time"], listed.Properties.Keys);

        // Uses Connect and JoinRoom because h.Join would wait until it timed out in the four cases
        // that are refused.
        var joiner = h.Connect("joiner");
        joiner.C.JoinRoom("Trancada", typed);
        h.WaitUntil(() => joiner.C.InRoom || joiner.JoinFailure != null, "join answered");
        // JoinFailure stays null after a successful join, so None stands for success here.
        Assert.Equal(expected, joiner.JoinFailure ?? RoomFailure.None);
        Assert.Equal(expected == RoomFailure.None, joiner.C.InRoom);
        if (joiner.C.InRoom) Assert.True(joiner.C.Room!.Locked);

        AssertNeverSent(host, watcher, joiner);
    }

    [Fact]
    public void A_password_put_among_listed_properties_is_still_kept_only_as_a_hash()
    {
        var watcher = h.Connect("watcher");
        // The password arrives as an ordinary custom property, listed for the lobby, with the
        // Password option left unset. The room must still be locked and the key gone from the
        // host's copy.
        var host = h.Create("host", "Antiga", new RoomOptions
        {
            CustomProperties = { [NetProtocol.PasswordProperty] = Password, ["time"] = 1 },
            LobbyProperties = { NetProtocol.PasswordProperty, "time" },
        });
        h.WaitUntil(() => watcher.C.RoomList.ContainsKey("Antiga"), "listed");
        Assert.True(watcher.C.RoomList["Antiga"].Locked);
        Assert.False(host.C.Room!.CustomProperties.ContainsKey(NetProtocol.PasswordProperty));

        var wrong = h.Connect("wrong");
        wrong.C.JoinRoom("Antiga", "nada");
        h.WaitUntil(() => wrong.JoinFailure != null, "wrong password refused");
        Assert.Equal(RoomFailure.WrongPassword, wrong.JoinFailure);
        var right = h.Join("right", "Antiga", Password);

        // Nor can a member slip it in later.
        host.C.SetRoomProperties(new Dictionary<string, object?> { [NetProtocol.PasswordProperty] = Password, ["x"] = 1 });
        // x travels in the same call as the password key, so once x has arrived a password that
        // was let through would be there too.
        h.WaitUntil(() => right.C.Room!.CustomProperties.ContainsKey("x"), "other change arrived");
        Assert.False(right.C.Room!.CustomProperties.ContainsKey(NetProtocol.PasswordProperty));

        AssertNeverSent(host, watcher, wrong, right);
    }

    /// <summary>
    /// The first client must still be in its room, since its Room.Name is used to find the hash on
    /// the server.
    /// </summary>
    void AssertNeverSent(params TestClient[] clients)
    {
        var hash = h.Server.FindRoomForTests(clients[0].C.Room!.Name)!.PasswordForTests!;
        var secrets = new[] { Encoding.UTF8.GetBytes(Password), hash.Hash, hash.Salt };
        foreach (var c in clients)
        {
            // With no recorded packets the search below would pass without testing anything.
            Assert.NotEmpty(c.Raw);
            foreach (var packet in c.Raw)
                foreach (var secret in secrets)
                    Assert.True(packet.AsSpan().IndexOf(secret) < 0, $"{c} received a password secret");
        }
    }

    /// <summary>
    /// hashed is how many guesses get a real check. With 5 per address, the creator's hash uses
    /// one, leaving 4 WrongPassword answers and 8 Busy; with 4 for the whole server, it is 3 and 9.
    /// </summary>
    [Theory]
    // The creator's hash of the room's password takes one check from both budgets.
    [InlineData(1, 5, 100, 4)]  // one guesser: the address's budget
    [InlineData(3, 5, 100, 4)]  // three connections of one address share it
    [InlineData(3, 100, 4, 3)]  // the whole server's budget
    public void Password_guesses_past_the_budget_are_refused_without_hashing(int connections, int perAddress, int global, int hashed)
    {
        // At 0.001 per second a spent check takes 1000 seconds to return, so the budgets don't
        // refill mid-test. The high join limits keep join throttling from answering first.
        using var g = new Harness(new ServerLimits
        {
            PasswordCheckBurstPerAddress = perAddress, PasswordChecksPerAddressPerSecond = 0.001,
            PasswordCheckBurst = global, PasswordChecksPerSecond = 0.001, JoinsPerSecond = 1000, JoinBurst = 1000,
        });
        g.Create("host", "Trancada", new RoomOptions { Password = Password });
        var guessers = Enumerable.Range(0, connections).Select(i => g.Connect($"guesser{i}", lobby: false)).ToList();
        var answers = new List<RoomFailure>();
        for (int i = 0; i < 12; i++)
        {
            var c = guessers[i % connections];
            // Cleared before each guess, or the wait would end at once on this connection's
            // previous answer.
            c.JoinFailure = null;
            c.C.JoinRoom("Trancada", "chute");
            g.WaitUntil(() => c.JoinFailure != null, $"guess {i} answered");
            answers.Add(c.JoinFailure!.Value);
        }
        // Order counts as well as number: the checked guesses come first, and all later ones are
        // Busy.
        Assert.Equal(Enumerable.Repeat(RoomFailure.WrongPassword, hashed).Concat(Enumerable.Repeat(RoomFailure.Busy, 12 - hashed)), answers);
        Assert.True(g.Server.FindRoomForTests("Trancada")!.PlayerCount == 1);
    }
}
