-- The behaviour component as screens use it: attached by type, controls bound by Lua functions.

local function check(cond, what) if not cond then error("check failed: " .. what, 2) end end
local function fails(f, text)
  local ok, e = pcall(f)
  check(not ok, "expected an error containing " .. text)
  check(string.find(tostring(e), text, 1, true), "error '" .. tostring(e) .. "' lacks '" .. text .. "'")
end

local SceneObject, UI = Engine.Core.SceneObject, Engine.UI
check(typeof(UI.Button) ~= nil and typeof(Norvale.LuaBehaviour) ~= typeof(UI.Button), "typeof gives each class its type")
fails(function() typeof({}) end, "is not an exported class")

local screen = SceneObject.New("BehaviourScreen")
local lb = screen:AddComponent(typeof(Norvale.LuaBehaviour))
check(screen:GetComponent(typeof(Norvale.LuaBehaviour)) == lb, "the component is found by its type")

local ok = SceneObject.New("ok")
ok.Transform:SetParent(screen.Transform, false)
local button = ok:AddComponent(typeof(UI.Button))
local seen = {}
lb:AddClick(button, function(b) seen[#seen + 1] = "first:" .. b.Name end)
lb:AddClick(button, function(b) seen[#seen + 1] = "second:" .. b.Name end, true)
check(button.OnClick.ListenerCount == 1, "a second AddClick replaces the first")
button.OnClick:Invoke()
check(table.concat(seen, ",") == "second:ok", "the click handler gets the button")
lb:RemoveClick(button)
check(button.OnClick.ListenerCount == 0, "RemoveClick empties the click event")
fails(function() lb:AddClick(button) end, "invalid arguments to method: Norvale.LuaBehaviour.AddClick")
fails(function() lb:AddClick(button, function() end, 1, 2) end, "invalid arguments to method: Norvale.LuaBehaviour.AddClick")

local dd = SceneObject.New("dd"):AddComponent(typeof(UI.Dropdown))
lb:DropDownAddOption(dd, { "one", "two" })
local picked
lb:DropDownAddListen(dd, function(i) picked = i end)
dd.Value = 1
check(#dd.Options == 2 and picked == 1, "drop-down options and the chosen index")

check(UIWidget.WidgetScriptPath == "game/GameWidget/", "the widgets' script folder")
local holder = SceneObject.New("holder")
local widget = holder:AddComponent(typeof(UIWidget))
check(widget:Add() == nil and widget.LuaModule == "", "a widget without a template adds nothing")

SceneObject.DestroyImmediate(screen)
fails(function() lb:AddClick(button, function() end) end, "attempt to index AddClick on a destroyed Norvale.LuaBehaviour")
