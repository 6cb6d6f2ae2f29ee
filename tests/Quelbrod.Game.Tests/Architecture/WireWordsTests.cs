/*
 * Checks by reflection that three sets of names agree: the static methods of Calls, the table in
 * RemoteCallVocabulary, and the handlers of RemoteMethodReceiver. The first test compares senders
 * and table by name and argument types; the second joins the table with the server's own calls and
 * looks each name up on the receiver.
 */
using System.Reflection;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Game.Tests.Architecture;

/// <summary>The game speaks the wire's own words: every call it can send or take is in the one vocabulary, and has a handler.</summary>
public sealed class WireWordsTests
{
    [Fact]
    public void Every_call_the_game_sends_is_one_the_vocabulary_names_with_the_same_arguments()
    {
        foreach (var send in typeof(Calls).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            Assert.True(RemoteCallVocabulary.Methods.TryGetValue(send.Name, out var kinds), $"{send.Name} is not in the vocabulary");
            Assert.Equal(kinds.Select(k => k == WireValueKind.Int ? typeof(int) : typeof(string)), send.GetParameters().Select(p => p.ParameterType));
        }
        // The loop misses a vocabulary entry that has no sender; comparing the sorted names
        // catches it, and an overload too, since its name would come twice.
        Assert.Equal(RemoteCallVocabulary.Methods.Keys.Order(), typeof(Calls).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => m.Name).Order());
    }

    [Fact]
    public void Every_call_a_player_or_the_server_makes_has_a_handler_on_the_receiving_game()
    {
        var names = RemoteCallVocabulary.Methods.Keys.Concat(ServerCalls.Methods.Keys).Distinct();
        Assert.All(names, name =>
        {
            Assert.True(RemoteMethodReceiver.Handles(name), $"{name} is not taken");
            Assert.NotNull(typeof(RemoteMethodReceiver).GetMethod(name, [typeof(object[])]));
        });
    }
}
