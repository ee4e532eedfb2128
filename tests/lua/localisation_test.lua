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
print("localisation: ok")
