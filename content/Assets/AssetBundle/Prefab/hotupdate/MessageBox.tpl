// The update path's message box: one text, a tip and one button.
{
 "name": "MessageBox",
 "transform": {
  "type": "Vantor.Engine.UI.RectTransform"
 },
 "components": [
  {
   "type": "Vantor.Engine.UI.Canvas",
   "fields": {
    "sortingOrder": 100
   }
  },
  {
   "type": "Vantor.Engine.UI.CanvasScaler",
   "fields": {
    "uiScaleMode": "ScaleWithScreenSize",
    "referenceResolution": [
     1280,
     720
    ],
    "matchWidthOrHeight": 0.5
   }
  },
  {
   "type": "Vantor.Engine.UI.GraphicRaycaster"
  }
 ],
 "children": [
  {
   "name": "mask",
   "transform": {
    "type": "Vantor.Engine.UI.RectTransform",
    "anchorMin": [
     0,
     0
    ],
    "anchorMax": [
     1,
     1
    ],
    "sizeDelta": [
     0,
     0
    ],
    "anchoredPosition": [
     0,
     0
    ]
   },
   "components": [
    {
     "type": "Vantor.Engine.UI.Image",
     "fields": {
      "color": "#000000A0"
     }
    }
   ]
  },
  {
   "name": "nineBg",
   "transform": {
    "type": "Vantor.Engine.UI.RectTransform",
    "sizeDelta": [
     640,
     360
    ],
    "anchoredPosition": [
     0,
     0
    ]
   },
   "components": [
    {
     "type": "Vantor.Engine.UI.Image",
     "fields": {
      "color": "#F4EEDC"
     }
    }
   ],
   "children": [
    {
     "name": "descBg",
     "transform": {
      "type": "Vantor.Engine.UI.RectTransform",
      "sizeDelta": [
       560,
       170
      ],
      "anchoredPosition": [
       0,
       50
      ]
     },
     "components": [
      {
       "type": "Vantor.Engine.UI.Image",
       "fields": {
        "color": "#E6DCC3",
        "raycastTarget": false
       }
      }
     ],
     "children": [
      {
       "name": "descLb",
       "transform": {
        "type": "Vantor.Engine.UI.RectTransform",
        "anchorMin": [
         0,
         0
        ],
        "anchorMax": [
         1,
         1
        ],
        "sizeDelta": [
         0,
         0
        ],
        "anchoredPosition": [
         0,
         0
        ]
       },
       "components": [
        {
         "type": "Vantor.Engine.UI.Text",
         "fields": {
          "text": "",
          "fontSize": 26,
          "color": "#3B2F1E",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      }
     ]
    },
    {
     "name": "tipText",
     "transform": {
      "type": "Vantor.Engine.UI.RectTransform",
      "sizeDelta": [
       560,
       50
      ],
      "anchoredPosition": [
       0,
       -55
      ]
     },
     "components": [
      {
       "type": "Vantor.Engine.UI.Text",
       "fields": {
        "text": "",
        "fontSize": 15,
        "verticalOverflow": "Overflow",
        "color": "#7A6A50",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    },
    {
     "name": "sureBtn",
     "transform": {
      "type": "Vantor.Engine.UI.RectTransform",
      "sizeDelta": [
       220,
       70
      ],
      "anchoredPosition": [
       0,
       -125
      ]
     },
     "components": [
      {
       "type": "Vantor.Engine.UI.Image",
       "fields": {
        "color": "#2E86DE"
       }
      },
      {
       "type": "Vantor.Engine.UI.Button"
      }
     ],
     "children": [
      {
       "name": "sureLb",
       "transform": {
        "type": "Vantor.Engine.UI.RectTransform",
        "anchorMin": [
         0,
         0
        ],
        "anchorMax": [
         1,
         1
        ],
        "sizeDelta": [
         0,
         0
        ],
        "anchoredPosition": [
         0,
         0
        ]
       },
       "components": [
        {
         "type": "Vantor.Engine.UI.Text",
         "fields": {
          "text": "确定",
          "fontSize": 28,
          "color": "#FFFFFF",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      }
     ]
    }
   ]
  }
 ]
}
