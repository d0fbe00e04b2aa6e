-- The demo game played through its screens by pressing what a player presses:
--   vantor headless --sdk --bot tools/bot/play.lua [--bot-rounds N]
local bot = ...

bot.press("进入游戏", 60)
bot.wait("演示菜单", 60)
for round = 1, bot.rounds do
  bot.say("round " .. round)
  -- the lobby on the game server: fight, watch an ad, chat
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
  bot.press("看广告领金币")
  bot.wait("奖励", 30)
  bot.say(bot.find("奖励"))
  bot.press("发表情")
  bot.wait("一起来玩吧", 10)

  -- the game: home base with the layout the server keeps
  bot.press("进入家园")
  bot.wait("家园已载入", 20)
  bot.say(bot.find("家园已载入"))
  bot.say(bot.find("建筑："))
  bot.say(bot.find("广告奖励"))
  -- edit the map: place a building and save it
  bot.press("编辑")
  bot.press("放置资源厂")
  bot.wait("放置了资源厂", 5)
  bot.say(bot.find("放置了资源厂"))
  bot.press("完成")
  bot.wait("布局已保存", 10)
  bot.say(bot.find("布局已保存"))
  bot.say(bot.find("建筑："))
  -- chat from home
  bot.press("聊天")
  bot.press("发表情")
  bot.wait("家园真漂亮", 10)
  bot.press("关闭")
  -- the heroes: list → detail → 出战
  bot.press("英雄")
  bot.wait("烈焰剑士", 20)
  bot.pressContaining("烈焰剑士")
  bot.wait("英雄详情", 10)
  bot.say(bot.find("等级"))
  bot.press("下一个")
  bot.frames(30)
  bot.say(bot.find("等级"))
  bot.press("出战")
  -- the battle the server resolved, then its result
  bot.wait("第 1 回合", 20)
  bot.say(bot.find("回合"))
  bot.wait("战斗结算", 90)
  bot.say(bot.find("获得金币"))
  bot.say(bot.find("经验 +"))
  bot.frames(90)
  bot.press("返回家园")
  bot.wait("家园已载入", 20)
  bot.say(bot.find("家园已载入"))
  bot.press("返回菜单")
  bot.wait("演示菜单")

  -- the home base and the battle presentation demos, and back to the menu
  bot.press("家园地图")
  bot.frames(60)
  bot.press("返回菜单")
  bot.wait("演示菜单")
  bot.press("战斗演示")
  bot.frames(120)
  bot.press("返回菜单")
  bot.wait("演示菜单")
  -- the game straight from the menu, on the connection the lobby logged in
  bot.press("开始游戏")
  bot.wait("家园已载入", 20)
  bot.say("from the menu: " .. bot.find("家园已载入"))
  bot.press("返回菜单")
  bot.wait("演示菜单")
end
