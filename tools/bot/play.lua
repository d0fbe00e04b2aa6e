-- The demo game played through its screens by pressing what a player presses:
--   vantor headless --sdk --bot tools/bot/play.lua [--bot-rounds N]
local bot = ...

bot.press("进入游戏", 60)
bot.wait("演示菜单", 60)
for round = 1, bot.rounds do
  bot.say("round " .. round)
  -- the lobby on the game server: fight, save the home layout, watch an ad, chat
  bot.press("游戏大厅")
  -- the first visit logs in ("欢迎…"); later ones find the connection still up ("已连接")
  local greeting = round == 1 and "欢迎" or "已连接"
  bot.wait(greeting, 30)
  bot.say(bot.find(greeting))
  -- a first login opens with the tutorial's hole over 出战: the fight comes first
  if bot.seen("新手引导") then bot.say(bot.find("新手引导")) end
  bot.press("出战")
  bot.wait("战斗结束", 10)
  bot.say(bot.find("次出手"))
  bot.press("保存布局")
  bot.wait("布局已保存", 10)
  bot.say(bot.find("布局已保存"))
  bot.press("看广告领金币")
  bot.wait("奖励", 30)
  bot.say(bot.find("奖励"))
  bot.press("发表情")
  bot.wait("一起来玩吧", 10)
  bot.press("返回菜单")
  bot.wait("演示菜单")
  -- the home base and the battle presentation, and back home to the menu
  bot.press("家园地图")
  bot.frames(60)
  bot.press("返回菜单")
  bot.wait("演示菜单")
  bot.press("战斗演示")
  bot.frames(120)
  bot.press("返回菜单")
  bot.wait("演示菜单")
end
