-- The main menu: a header (back, profile, coins, language badge), the pages and a tab bar. The panel's page
-- controller "tab" switches the authored pages (battle, hero, settings, shop): each of its pages shows one of
-- them and makes every other tab pressable. A switch scales the new page in with a tween; "back" returns to
-- the page before, as far back as the menu was opened.
--
-- Other modules add pages of their own with menu.AddPage (a leaderboard, notices, …): the page is made from
-- its template under "pages", gets a tab at the end of the bar, and is shown through the controller's page
-- "none", which hides the authored pages.
local panels = require("ui.panels")
local progress = require("data.progress")

local M = {}

local Util = Norvale.Util

M.Authored = { "battle", "hero", "settings", "shop" }
M.First = "battle"
M.SwitchSeconds = 0.18

local modules = {}    -- name -> page module { Bind(pageObj, menu), Show(), Refresh() }
local added = {}      -- pages added by other modules, in tab order: { name, template, tabKey }
local view            -- the open menu: { obj, controller, pages = name -> object, tabs = name -> object }
local current
local history = {}
local listeners = {}

local function authored(name)
  for _, n in ipairs(M.Authored) do if n == name then return true end end
  return false
end

--- Registers the module behind an authored page; it binds the page each time the menu opens.
function M.Page(name, module)
  modules[name] = module
end

--- Adds a page of another module: `options.template` (a template path whose object fills the pages area),
--- `options.tabKey` (the tab's text key) and `options.module` ({ Bind(pageObj, menu), Show() }, both optional).
--- Pages added before the menu opens appear when it opens; later ones at the next opening.
function M.AddPage(name, options)
  if type(name) ~= "string" or name == "" or authored(name) or name == "none" then
    error("menu.AddPage: '" .. tostring(name) .. "' cannot name a new page", 2)
  end
  if type(options) ~= "table" or type(options.template) ~= "string" then error("menu.AddPage: the page needs a template path", 2) end
  for _, p in ipairs(added) do if p.name == name then error("menu.AddPage: a page '" .. name .. "' exists already", 2) end end
  added[#added + 1] = { name = name, template = options.template, tabKey = options.tabKey or ("tab_" .. name) }
  modules[name] = options.module or {}
end

--- Calls fn(name) after every switch of page.
function M.OnSwitch(fn) listeners[#listeners + 1] = fn end

local function layoutTabs()
  local names = {}
  for _, n in ipairs(M.Authored) do names[#names + 1] = n end
  for _, p in ipairs(added) do names[#names + 1] = p.name end
  local width = 1080 / #names
  for i, n in ipairs(names) do
    local rt = view.tabs[n]:GetComponent("RectTransform")
    rt.AnchoredPosition = Vector2.New(-540 + width * (i - 0.5), 0)
    rt.SizeDelta = Vector2.New(width - 20, 150)
  end
end

local function showBack()
  if view == nil then return end
  local back = panels.Find(view.obj, "header/back")
  if back ~= nil then back:SetActive(#history > 0) end
end

local function select(name, animate)
  local c = view.controller
  if authored(name) then c:SetControllerPage({ "tab", name }) else c:SetControllerPage({ "tab", "none" }) end
  for _, p in ipairs(added) do
    view.pages[p.name]:SetActive(p.name == name)
    view.tabs[p.name]:GetComponent("Button").Interactable = p.name ~= name
  end
  current = name
  local page = view.pages[name]
  if animate and page ~= nil then
    page.Transform.LocalScale = Vector3.New(0.92, 0.92, 1)
    TweenMoveManager.DoScale(page.Transform, Vector3.New(1, 1, 1), M.SwitchSeconds)
  end
  local module = modules[name]
  if module and module.Show then module.Show() end
  showBack()
  Util.Log("menu: page " .. name)
  for _, fn in ipairs(listeners) do fn(name) end
end

--- Shows page `name`; the page shown before goes on the back stack.
function M.Show(name)
  if view == nil then error("menu.Show: the menu is not open", 2) end
  if view.pages[name] == nil then error("menu.Show: no page '" .. tostring(name) .. "'", 2) end
  if name == current then return end
  history[#history + 1] = current
  select(name, true)
end

--- Returns to the page before; false when there is none.
function M.Back()
  if view == nil or #history == 0 then return false end
  select(table.remove(history), true)
  return true
end

function M.Current() return current end
function M.History() return history end
function M.IsOpen() return view ~= nil end
function M.Object() return view and view.obj end

local function showCoins()
  panels.Key(view.obj, "header/coins", "wallet", { progress.Coins() })
end

--- Re-reads the progress into every page (after a purchase, a reset, a battle).
function M.Refresh()
  if view == nil then return end
  showCoins()
  for _, module in pairs(modules) do if module.Refresh then module.Refresh() end end
  if modules[current] and modules[current].Show then modules[current].Show() end
end

MenuPanel = {
  Awake = function(obj)
    view = { obj = obj, controller = obj:GetComponent("PageController"), pages = {}, tabs = {} }
    history, current = {}, nil
    for _, name in ipairs(M.Authored) do
      view.pages[name] = panels.Find(obj, "pages/" .. name)
      view.tabs[name] = panels.Find(obj, "tabs/tab_" .. name)
    end
    local pagesRoot = panels.Find(obj, "pages").Transform
    local tabsRoot = panels.Find(obj, "tabs").Transform
    for _, p in ipairs(added) do
      local page = Norvale.LevelLoader.Spawn(p.template, pagesRoot)
      page.Name = p.name
      view.pages[p.name] = page
      local tab = Norvale.LevelLoader.Spawn("Prefabs/ui/TabButton", tabsRoot)
      tab.Name = "tab_" .. p.name
      panels.Key(tab, "label", p.tabKey)
      view.tabs[p.name] = tab
    end
    layoutTabs()
    for name, tab in pairs(view.tabs) do
      panels.OnClickObject(tab, function() M.Show(name) end)
    end
    panels.OnClick(obj, "header/back", function() M.Back() end)
    panels.OnClick(obj, "header/profile", function() if M.OnProfile then M.OnProfile() end end)
    showCoins()
    for name, module in pairs(modules) do
      if module.Bind and view.pages[name] ~= nil then module.Bind(view.pages[name], M) end
    end
    select(M.First, false)
  end,
  Start = function() end,
  OnDestroy = function()
    view, current, history = nil, nil, {}
  end,
}

function M.Open()
  panels.Open("MenuPanel")
end

function M.Close()
  panels.Close("MenuPanel")
end

return M
