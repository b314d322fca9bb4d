-- The map's heads-up display: the gate connection's state, its last ping round trip, the
-- packets a second the scripts receive and how many others walk about.
Hud = { ping = nil, seenSend = nil, received = 0, rate = 0, elapsed = 0, device = nil, deviceAge = 0, shown = nil }

local helper = Ostrel.LuaHelper
local TextType = helper.GetType("Engine.UI.Text")
-- The line is looked at twice a second: the figures, the ping included, need no more.
local Refresh = 0.5
-- The battery and the Wi-Fi change slowly, and reading them is file reads on the host: the line
-- refreshes twice a second, its device part every ten seconds.
local DeviceRefresh = 10

function Hud.Attach(hud)
  if hud == nil then
    Log.Error("Hud", "the map scene has no Hud object")
    return
  end
  Hud.net = hud.transform:Find("Net"):GetComponent(TextType)
  Hud.gate = helper.GetGateProc()
  Hud.seenSend = Hud.gate.LastSendPingTime
  Hud.received = Network.received
  Hud.Show()
end

function Hud.Detach()
  Hud.net, Hud.gate, Hud.ping, Hud.seenSend, Hud.device, Hud.shown = nil, nil, nil, nil, nil, nil
end

-- A ping has left when the gate's send time moved on since the last look; once a reply is later
-- than it, the two give the round trip, however long ago the reply came. A connect sets both
-- times too, which is no ping: the attach and every connection change take that send as seen.
function Hud.WatchPing(gate)
  local sent, replied = gate.LastSendPingTime, gate.LastRecvPingTime
  if sent ~= Hud.seenSend and replied > sent then
    Hud.ping = (replied - sent) * 1000
    Hud.seenSend = sent
  end
end

-- Shows the line again at once (a connection change should not wait for the next refresh).
function Hud.Changed()
  if Hud.net ~= nil then
    Hud.seenSend = Hud.gate.LastSendPingTime
    Hud.Show()
  end
end

-- The battery (a "+" while charging) and the Wi-Fi bars out of 4, as the device reports them.
local function DeviceLine()
  local device = Ostrel.DeviceInfo
  local battery = device.GetBatteryInfo()
  local wifi = device.IsWifi() and string.format("wifi %d/4", device.GetAndroidWifiLevel(5)) or "no wifi"
  return string.format("battery %.0f%%%s  ·  %s", battery.Level * 100, battery.Charging and "+" or "", wifi)
end

-- The text goes to the host only when a figure in it changed.
function Hud.Show()
  local server = LoginManager.server
  local ping = Hud.ping and string.format("%.0f ms", Hud.ping) or "–"
  local line = string.format("%s  ·  gate %s:%d  ·  ping %s  ·  %d msg/s  ·  %d others  ·  %s",
    LoginManager.connection, server.Ip, server.Port, ping, Hud.rate, Walkers.count, Hud.DeviceLine())
  if line ~= Hud.shown then
    Hud.net.text = line
    Hud.shown = line
  end
end

function Hud.DeviceLine()
  if Hud.device == nil or Hud.deviceAge >= DeviceRefresh then
    Hud.device, Hud.deviceAge = DeviceLine(), 0
  end
  return Hud.device
end

Beat.OnUpdate(function(dt, unscaledDt)
  if Hud.net == nil then
    return
  end
  Hud.elapsed = Hud.elapsed + unscaledDt
  if Hud.elapsed >= Refresh then
    Hud.WatchPing(Hud.gate)
    Hud.deviceAge = Hud.deviceAge + Hud.elapsed
    Hud.rate = (Network.received - Hud.received) / Hud.elapsed
    Hud.received = Network.received
    Hud.elapsed = 0
    Hud.Show()
  end
end)
