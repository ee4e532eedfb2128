-- Localisation as the scripts drive it: fill the tables, announce the language, listen for changes.
local lm = Norvale.LanguageManager.Inst
local heard = {}
local listener = Norvale.LanguageManager.OnLanguageChange(function(lang) heard[#heard + 1] = lang end)
lm.OnLanguageChangeEvent = lm.OnLanguageChangeEvent + listener
lm:ResetLanguage(40, { hello = "你好" })
assert(lm:GetText("hello") == "你好", "the filled table is read back")
assert(lm:GetText("missing") == nil, "a missing key gives nil")
assert(heard[1] == 40, "the listener hears the language code, got " .. tostring(heard[1]))
lm.OnLanguageChangeEvent = lm.OnLanguageChangeEvent - listener
lm:ResetLanguage(10)
assert(#heard == 1, "a removed listener hears nothing more")
assert(lm:GetText("hello") == nil, "a reset empties the tables")
local ok, err = pcall(function() lm.OnLanguageChangeEvent = 5 end)
assert(not ok and err:find("can only appear on the left hand side of %+= or %-=", 1, false), "plain assignment to the event is refused: " .. tostring(err))

-- The filter tables are the manager's own: filling them from Lua reaches GetText, GetSprite and the labels.
local label = Engine.Core.SceneObject.New("label")
local text = label:AddComponent(Engine.UI.Text)
local adapter = label:AddComponent(Norvale.LanguageTextAdapter)
adapter.key = "title"
local t = lm:GetTextFilter()
t.title = "标题"
t.gone = "x"
t.gone = nil
assert(t.title == "标题" and t.gone == nil and #t == 1, "the filter reads back what the script wrote")
lm:SetLanguageWithFillCompleted(6)
assert(lm:GetText("title") == "标题", "GetText sees the filled entry, got " .. tostring(lm:GetText("title")))
assert(lm:GetText("gone") == nil, "a removed entry is gone")
assert(text.text == "标题", "the label shows the filled text, got '" .. tostring(text.text) .. "'")
local sprites = lm:GetSpriteFilter()
local sprite = Engine.Rendering.Sprite.Create(Engine.Rendering.Texture2D.New(2, 2))
sprites.icon = sprite
assert(rawequal(lm:GetSprite("icon"), sprite), "GetSprite sees the filled sprite")
local ok2, err2 = pcall(function() sprites.bad = "not a sprite" end)
assert(not ok2 and err2:find("invalid value for host dictionary entry 'bad': Engine.Rendering.Sprite expected, got string", 1, true), tostring(err2))
assert(#lm:GetTextFilter() == 0, "asking for the filter again empties it")
Engine.Core.EngineObject.DestroyImmediate(label)
lm:ResetLanguage(10)
print("localisation: ok")
