/*
 * Parses client frames with members missing and checks that the messages still carry usable
 * values. One test looks at the defaults of a room given only a name; the other walks the public
 * properties by reflection, so a property added to a listed message is checked without a change
 * here.
 */
using Velmora.Protocol.Realtime;

namespace Velmora.Server.Tests.Realtime;

/// <summary>Members a client leaves out of a frame take the defaults the message declares.</summary>
public sealed class WireDefaultsTests
{
    [Fact]
    public void A_room_with_only_a_name_is_open_visible_and_for_four()
    {
        var create = Assert.IsType<CreateRoom>(RealtimeJson.ReadClient("""{"op":"createRoom","id":3,"room":{"name":"r1"}}"""u8));
        // Compared with a new RoomOptions, so the expected number follows what that type declares.
        Assert.Equal(new RoomOptions().MaxPlayers, create.Room.MaxPlayers);
        Assert.True(create.Room.IsOpen);
        Assert.True(create.Room.IsVisible);
        Assert.NotNull(create.Room.Properties);
        Assert.NotNull(create.Room.LobbyProperties);
        Assert.Equal("r1", create.Room.Name);
    }

    /// <summary>
    /// Each frame has only its op and a number; a new kind of message needs its own line here.
    /// </summary>
    [Theory]
    [InlineData("""{"op":"createRoom","id":1}""")]
    [InlineData("""{"op":"joinRoom","id":1}""")]
    [InlineData("""{"op":"joinRandom","id":1}""")]
    [InlineData("""{"op":"setRoomProperties","id":1}""")]
    [InlineData("""{"op":"subscribe","id":1}""")]
    [InlineData("""{"op":"addFriends","id":1}""")]
    [InlineData("""{"op":"privateMessage","id":1}""")]
    [InlineData("""{"op":"auth","id":1}""")]
    [InlineData("""{"op":"remoteCall","seq":1}""")]
    public void Absent_members_are_never_null(string frame)
    {
        var message = RealtimeJson.ReadClient(System.Text.Encoding.UTF8.GetBytes(frame));
        foreach (var property in message.GetType().GetProperties())
        {
            // Value types are passed over, nullable ones included. Content is exempt because an
            // event may be raised with none.
            if (property.PropertyType.IsValueType || property.Name == nameof(RaiseEvent.Content)) continue;
            Assert.True(property.GetValue(message) is not null, $"{message.GetType().Name}.{property.Name} is null");
        }
    }
}
