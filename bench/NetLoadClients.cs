/*
 * The two kinds of client that Measure drives: one speaks the room protocol, the other sends raw
 * bytes to the relay. Both write the send stamp into each message and give it to Got on arrival,
 * so their latencies compare directly. A room client advances through _stage, one step per call,
 * and joiners wait until their room's creator sets the shared roomOpen flag. A relay client has
 * only to connect and wait for its room to fill.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Net;
using Breachline.Net.Client;
using Breachline.Net.Diagnostics;

namespace Breachline.Bench;

public sealed partial class NetLoadBench
{
    /// <summary>A game client as the room sees it: joins its room, creates a body, streams it and makes calls.</summary>
    internal sealed class RoomLoadClient : LoadClient
    {
        private readonly RoomClient _c = new(new RoomClientOptions { ManualMode = true, EnableStatistics = true, DisconnectTimeoutMs = 10_000 });
        private readonly int _room, _port, _perRoom;
        private readonly bool _creator;
        /// <summary>
        /// The stages are 0 not connected, 1 ready to ask for a room, 2 request sent, 3 in the room
        /// with a body. _viewId is set on entering stage 3, before Ready allows any send.
        /// </summary>
        private int _stage, _viewId;
        private long _retryAt;

        public RoomLoadClient(int room, bool creator, int port, int perRoom)
        {
            _perRoom = perRoom;
            _room = room;
            _creator = creator;
            _port = port;
            _c.JoinRandomFailed += () => _stage = 1; // the creator is not in yet: ask again shortly
            // The stamp travels as the X coordinate, which is why it must stay small enough for a
            // float to hold exactly.
            _c.StateReceived += (in StateUpdate u) => Got((int)u.State.Position.X, rpc: false);
            _c.RpcReceived += (in RpcCall call) =>
            {
                // Calls go to DeliveryGroup.All; dropping the client's own leaves the PerRoom - 1
                // receivers that the expected rate counts.
                if (call.SenderActor != _c.LocalPlayer?.ActorNumber) Got(call.Args[0].AsInt, rpc: true);
            };
        }

        public override void Step(Stopwatch clock, bool[] roomOpen)
        {
            switch (_stage)
            {
                case 0:
                    // The room number goes into this string because neither CreateRoom nor
                    // JoinRandomRoom is told which room is meant.
                    _c.Connect("127.0.0.1", _port, "bench", "1.1bench" + _room);
                    _stage = 1;
                    break;
                // The time check spaces requests at least 100 ms apart when a failed join puts the
                // stage back to 1. A joiner whose room is not open breaks out below, stays in
                // stage 1 and looks again on the next pass.
                case 1 when _c.IsConnected && clock.ElapsedMilliseconds >= _retryAt:
                    if (_creator) _c.CreateRoom();
                    else if (Volatile.Read(ref roomOpen[_room])) _c.JoinRandomRoom();
                    else break;
                    _retryAt = clock.ElapsedMilliseconds + 100;
                    _stage = 2;
                    break;
                case 2 when _c.InRoom:
                    // Creator and joiners may run on different threads, so the flag is written and
                    // read with Volatile.
                    if (_creator) Volatile.Write(ref roomOpen[_room], true);
                    _viewId = _c.Instantiate("PlayerGFX", Vector3.Zero, Quaternion.Identity)!.ViewId;
                    _stage = 3;
                    break;
                // Each client checks for itself that it sees the full room; the stage stays at 3.
                case 3 when _c.Players.Count >= _perRoom:
                    Ready = true;
                    break;
            }
        }

        public override void SendState(int stamp)
        {
            var s = new BodyState { Position = new Vector3(stamp, 1, 2), Rotation = Quaternion.Identity, FloatCount = 2, F0 = 1, F1 = 0.5f };
            _c.SendState(_viewId, s);
        }

        public override void SendRpc(int stamp) => _c.Rpc(_viewId, "Fire", DeliveryGroup.All, [stamp]);
        public override void Poll() => _c.Poll();
        public override long Bytes => _c.BytesSent + _c.BytesReceived;
        public override void Close() => _c.Dispose();
        public bool InRoom => _c.InRoom;
    }

    /// <summary>The same traffic as raw bytes to the bare relay: a stamp and padding to the room protocol's sizes.</summary>
    private sealed class BareLoadClient : LoadClient
    {
        private readonly BareRelayClient _c = new();
        private readonly int _room, _port, _perRoom;
        /// <summary>
        /// Byte 0 is the kind, 1 for state and 2 for a call; bytes 1 to 4 hold the stamp, and the
        /// rest is zero padding.
        /// </summary>
        private readonly byte[] _state = new byte[StateBytes], _rpc = new byte[RpcBytes];
        private bool _started;

        public BareLoadClient(int room, int port, int perRoom)
        {
            _perRoom = perRoom;
            _room = room;
            _port = port;
            _c.Received = (data, _) =>
            {
                // Five bytes are the kind and the stamp; anything shorter carries no stamp and is
                // ignored.
                if (data.Length >= 5) Got(BitConverter.ToInt32(data[1..]), rpc: data[0] == 2);
            };
        }

        public override void Step(Stopwatch clock, bool[] roomOpen)
        {
            if (!_started)
            {
                _started = true;
                _c.Connect(_port, _room);
            }
            if (_c.RoomSize >= _perRoom) Ready = true;
        }

        public override void SendState(int stamp)
        {
            _state[0] = 1;
            BitConverter.TryWriteBytes(_state.AsSpan(1), stamp);
            // State goes unreliably and calls reliably, so a lost state sample is not resent and
            // shows as a lower relayed rate.
            _c.Send(_state, reliable: false);
        }

        public override void SendRpc(int stamp)
        {
            _rpc[0] = 2;
            BitConverter.TryWriteBytes(_rpc.AsSpan(1), stamp);
            _c.Send(_rpc, reliable: true);
        }

        public override void Poll() => _c.Poll();
        public override long Bytes => _c.BytesSent + _c.BytesReceived;
        public override void Close() => _c.Dispose();
    }
}
