-- Texts the player reads.
return {
  title = "Norvale",
  subtitle = "Clear three waves",
  start = "Start",
  again = "Again",
  back = "Back",
  won = "Victory",
  lost = "Defeated",
  wave = "Wave %d / %d",
  kills = "Kills: %d",
  coins = "Coins: %d",
  time = "Time: %.1f s",
  hint = "Drag or WASD to move, stand still to fire",
}
